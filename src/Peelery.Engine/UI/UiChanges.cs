namespace Peelery.Engine;

/// <summary>
/// A count that grows whenever something the interface lays out or draws may have changed: an
/// interface rectangle moved or resized, a graphic's content, colour or fade, a canvas, group, mask or
/// layout setting, an object switched on or off, a component added, enabled, disabled or removed, a
/// parent or sibling order changed. The interface keeps its layout and draw list while the count stands
/// still, so every such setter calls <see cref="Touch"/>. It is shared by all worlds: a change in one
/// only makes another rebuild once more, never keeps a change from being seen.
/// </summary>
internal static class UiChanges
{
    private static int version;

    public static int Version => version;

    public static void Touch() => version++;
}
