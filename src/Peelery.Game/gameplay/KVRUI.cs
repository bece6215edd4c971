using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Base of every screen and popup. The manager drives five steps: <see cref="Init"/>, <see cref="Enter"/>,
/// <see cref="Exit"/>, <see cref="RegainFocus"/> and <see cref="Next"/>; the base routines wait one frame.
/// </summary>
public partial class KVRUI : Behaviour
{
    public string STATE_ACTIVE = Parameter.STATE_ACTIVE;
    public string STATE_INACTIVE = Parameter.STATE_INACTIVE;
    [NonCloned] public Dictionary<string, int> animHash = new();
    [NonCloned] public UIHandle handle = null!;
    public bool enableLoadUnload;
    public string assetName = "";
    [NonCloned] public List<CopyAdapter> copyList = new();
    public LangSupport language;

    public virtual void Init() { }

    public virtual IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        yield return null;
    }

    public virtual IEnumerator Exit()
    {
        yield return null;
    }

    public virtual IEnumerator RegainFocus()
    {
        yield return null;
    }

    public virtual IEnumerator Next()
    {
        yield return null;
    }

    /// <summary>Uses the default animator state names "BasePopupActive" / "BasePopupInactive".</summary>
    public void DefaultAnimState() => InitializeAnimState(Parameter.STATE_ACTIVE, Parameter.STATE_INACTIVE);

    /// <summary>Uses the given state names, or the defaults when either is empty.</summary>
    public void InitializeAnimState(string activeState, string inactiveState)
    {
        if (string.IsNullOrEmpty(activeState) || string.IsNullOrEmpty(inactiveState))
        {
            activeState = Parameter.STATE_ACTIVE;
            inactiveState = Parameter.STATE_INACTIVE;
        }
        STATE_ACTIVE = activeState;
        STATE_INACTIVE = inactiveState;
        animHash = new Dictionary<string, int>
        {
            [STATE_ACTIVE] = StateHash(STATE_ACTIVE),
            [STATE_INACTIVE] = StateHash(STATE_INACTIVE),
        };
    }

    /// <summary>Repeats: test the state, wait for the end of the frame; ends after the first wait that followed a true test.</summary>
    public IEnumerator WaitUntilState(string name)
    {
        while (true)
        {
            bool inState = IsAnimatorState(name);
            yield return KVR.Coroutine.WaitForEndOfFrame();
            if (inState) yield break;
        }
    }

    /// <summary>Rebuilds <see cref="copyList"/> with every text element under the instance (inactive ones too), keyed 5.</summary>
    public void GatherTextMeshPro()
    {
        copyList = new List<CopyAdapter>();
        foreach (var t in GetComponentsInChildren<Text>(true))
            copyList.Add(new CopyAdapter { text = t, copyEnum = (CopyEnum)5 });
    }

    /// <summary>Fills every entry of <see cref="copyList"/> from the copy table of <see cref="language"/>.</summary>
    public void RefreshCopy()
    {
        if (copyList.Count == 0) return;
        var table = new List<string>();
        KVR.Copy.LoadLanguageData(table, language);
        foreach (var entry in copyList)
        {
            if (entry.text == null) continue;
            int row = (int)entry.copyEnum;
            entry.text.text = row >= 0 && row < table.Count ? table[row].Replace("\\n", "\n") : entry.copyEnum.ToString();
        }
    }

    /// <summary>True when the animator's current state on its first layer is <paramref name="name"/>.</summary>
    public bool IsAnimatorState(string name)
    {
        if (!animHash.TryGetValue(name, out int hash)) hash = StateHash(name);
        return CurrentStateHash(hash) == hash;
    }
}
