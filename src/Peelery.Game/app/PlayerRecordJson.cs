/*
 * Turns a player record or an analytics record into one complete JSON object on the caller's
 * writer. Each Write overload opens the object, emits the fields in a fixed sequence under names
 * taken from the nested tables U or T, and closes it; Strings and Number help with string lists
 * and with a double that may be NaN or infinite. The tables are filled through N before their
 * first use and then shared by later calls. The writer is neither flushed nor reset here, so that
 * stays with the caller. A new field needs both a name in a table and a line in the matching
 * Write.
 */
using System.Text.Json;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>
/// The two records saved on every move (the player record and the analytics record), written field by
/// field into a <see cref="Utf8JsonWriter"/>, byte for byte what <see cref="Peelery.Engine.JsonUtility.ToJson(object?)"/>
/// writes for them: same field order, a null list or array as [], a NaN or infinite double as text.
/// Written out by hand because the serializer keeps per-call state on the heap, which a take or a booster
/// must not make; a test holds this writer to the serializer's output, so a field added to a record and
/// not here fails it.
/// </summary>
public static class PlayerRecordJson
{
    /// <summary>
    /// Escapes a name and converts it to UTF-8 ahead of time, so the writer can copy it without
    /// doing that work on each save. It is called from the initializers of U and T; calling it
    /// inside a Write would bring back the allocation per save. Names made of plain ASCII letters
    /// come out unchanged.
    /// </summary>
    private static JsonEncodedText N(string name) => JsonEncodedText.Encode(name);

    /// <summary>
    /// The writer must be at a place where a value may start, such as the beginning of the document
    /// or inside an array. The record itself must not be null, as its fields are read without a
    /// check and the object has already been opened by then.
    /// </summary>
    public static void Write(Utf8JsonWriter w, UserData u)
    {
        w.WriteStartObject();
        // The sequence of calls from here on is the field order of the output, so moving a line
        // changes the saved bytes even though the data stays the same.
        w.WriteBoolean(U.updateUser, u.updateUser);
        w.WriteString(U.lastVersion, u.lastVersion);
        w.WriteNumber(U.playerValue, u.playerValue);
        w.WriteNumber(U.playerPoint, u.playerPoint);
        w.WriteNumber(U.guildID, u.guildID);
        w.WriteNumber(U.lastPlayedTime, u.lastPlayedTime);
        w.WriteNumber(U.qaBufferTime, u.qaBufferTime);
        w.WriteStartArray(U.featureDatas);
        // The shared empty array stands in for null, so the loop is skipped without allocating and
        // the output is "featureDatas":[]. A null array and an empty one therefore look the same
        // in the saved text.
        foreach (var f in u.featureDatas ?? Array.Empty<FeatureData>())
        {
            // A null entry still takes its place in the array, so later entries keep their index.
            // For example, a null followed by an entry with true, false and 7 gives
            // [null,{"enabled":true,"unlocked":false,"hashString":7}].
            if (f == null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            w.WriteBoolean(U.enabled, f.enabled);
            w.WriteBoolean(U.unlocked, f.unlocked);
            w.WriteNumber(U.hashString, f.hashString);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray(U.tutorialDatas);
        // Follows the same null rules as the feature entries above, and shares the encoded name
        // hashString with them.
        foreach (var t in u.tutorialDatas ?? Array.Empty<TutorialData>())
        {
            if (t == null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            w.WriteNumber(U.flags, t.flags);
            w.WriteNumber(U.hashString, t.hashString);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber(U.currLevel, u.currLevel);
        w.WriteNumber(U.currLife, u.currLife);
        w.WriteNumber(U.currCoin, u.currCoin);
        w.WriteStartArray(U.boosterInventory);
        // Counts are written by position with no key, so the index is what ties a number to its
        // slot: 2, 0, 1 becomes [2,0,1], zeros included.
        foreach (var n in u.boosterInventory ?? Array.Empty<int>()) w.WriteNumberValue(n);
        w.WriteEndArray();
        // These three lists must stay between boosterInventory and rotateUnlocked to keep the
        // field order; Strings writes both the name and the array.
        Strings(w, U.shuffledStickerIds, u.shuffledStickerIds);
        Strings(w, U.stickerProgress, u.stickerProgress);
        Strings(w, U.completedStickerObjectIds, u.completedStickerObjectIds);
        w.WriteBoolean(U.rotateUnlocked, u.rotateUnlocked);
        w.WriteBoolean(U.zoomUnlocked, u.zoomUnlocked);
        w.WriteBoolean(U.firstVisitToMeta, u.firstVisitToMeta);
        w.WriteNumber(U.loopLevelCount, u.loopLevelCount);
        w.WriteStartArray(U.moves);
        // The array is opened and closed outside this check, so a null collection still leaves a
        // well-formed [] under its name.
        if (u.moves != null)
            foreach (var m in u.moves)
            {
                if (m == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteString(U.spotName, m.spotName);
                w.WriteString(U.spotId, m.spotId);
                w.WriteStartArray(U.lastIds);
                // A null lastIds becomes [], while a null id inside it becomes a JSON null,
                // because WriteStringValue writes null for a null string. The same holds for
                // spotName and spotId, which stay present with the value null.
                foreach (var id in m.lastIds ?? Array.Empty<string>()) w.WriteStringValue(id);
                w.WriteEndArray();
                w.WriteEndObject();
            }
        w.WriteEndArray();
        Strings(w, U.storageIds, u.storageIds);
        w.WriteBoolean(U.hasUsedExtraStorage, u.hasUsedExtraStorage);
        w.WriteBoolean(U.showedStorageFTUEThisLevel, u.showedStorageFTUEThisLevel);
        w.WriteStartArray(U.areaRewardsOwed);
        // Only the loop depends on this check; the closing calls after it must run either way,
        // first for the array and then for the record's object.
        if (u.areaRewardsOwed != null)
            foreach (var n in u.areaRewardsOwed) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Same contract as the player record's overload: a non-null record, a writer ready for a
    /// value, and no flush at the end. The overload is picked by the record's static type.
    /// </summary>
    public static void Write(Utf8JsonWriter w, TrackingData t)
    {
        w.WriteStartObject();
        w.WriteNumber(T.playTimeActiveInSeconds, t.playTimeActiveInSeconds);
        w.WriteNumber(T.playTimeTotalInSeconds, t.playTimeTotalInSeconds);
        w.WriteNumber(T.watchVideoCount, t.watchVideoCount);
        w.WriteNumber(T.watchInterstitialCount, t.watchInterstitialCount);
        w.WriteNumber(T.virtualItemSpendCount, t.virtualItemSpendCount);
        // The name is written apart from its value because Number writes only a value. The two
        // calls belong together: a property name must be followed by exactly one value before the
        // next name.
        w.WritePropertyName(T.playTimeFirstSessionInMinutes);
        Number(w, t.playTimeFirstSessionInMinutes);
        w.WriteNumber(T.startingTime, t.startingTime);
        w.WriteNumber(T.installTime, t.installTime);
        w.WriteNumber(T.spendGemsCount, t.spendGemsCount);
        w.WriteNumber(T.spendGemsOrder, t.spendGemsOrder);
        w.WriteNumber(T.getGemsCount, t.getGemsCount);
        w.WriteNumber(T.getGemsOrder, t.getGemsOrder);
        w.WriteBoolean(T.sentFirstSession, t.sentFirstSession);
        w.WriteBoolean(T.sentABTest, t.sentABTest);
        w.WriteNumber(T.sessionEndOrder, t.sessionEndOrder);
        w.WriteNumber(T.pauseTimestamp, t.pauseTimestamp);
        w.WriteString(T.sessionID, t.sessionID);
        w.WriteNumber(T.sessionNumber, t.sessionNumber);
        w.WriteNumber(T.sendTrackEventOrder, t.sendTrackEventOrder);
        w.WriteString(T.installVersion, t.installVersion);
        w.WriteString(T.abTestTreatment, t.abTestTreatment);
        w.WriteNumber(T.lottoOrder, t.lottoOrder);
        w.WriteNumber(T.dogStashOrder, t.dogStashOrder);
        w.WriteNumber(T.petUnlockOrder, t.petUnlockOrder);
        w.WriteNumber(T.coinSpendOnDailyMissionItem, t.coinSpendOnDailyMissionItem);
        w.WriteNumber(T.coinSpendOnDailyMissionPacket, t.coinSpendOnDailyMissionPacket);
        w.WriteString(T.lastMissionStartBegTime, t.lastMissionStartBegTime);
        w.WriteNumber(T.timerChestLevelPlayed, t.timerChestLevelPlayed);
        w.WriteNumber(T.timerChestLevelLost, t.timerChestLevelLost);
        w.WriteString(T.stringLevelVariants, t.stringLevelVariants);
        // Unlike a missing list, which becomes [], a missing attribution object is written as
        // "attribution":null. The property is present in both cases, so the field sequence does
        // not depend on the data.
        var a = t.attribution;
        if (a == null) w.WriteNull(T.attribution);
        else
        {
            w.WriteStartObject(T.attribution);
            w.WriteString(T.name, a.name);
            w.WriteString(T.network, a.network);
            w.WriteString(T.campaign, a.campaign);
            w.WriteString(T.label, a.label);
            w.WriteString(T.adId, a.adId);
            w.WriteEndObject();
        }
        w.WriteNumber(T.levelAttemptCount, t.levelAttemptCount);
        w.WriteNumber(T.levelStickerMerged, t.levelStickerMerged);
        w.WriteNumber(T.levelRotateCount, t.levelRotateCount);
        w.WriteNumber(T.levelZoomCount, t.levelZoomCount);
        w.WriteNumber(T.levelPlayOnUsedCount, t.levelPlayOnUsedCount);
        w.WriteNumber(T.levelUndoUsedCount, t.levelUndoUsedCount);
        w.WriteNumber(T.levelInstantMatchUsedCount, t.levelInstantMatchUsedCount);
        w.WriteNumber(T.levelStartTimeStamp, t.levelStartTimeStamp);
        w.WriteNumber(T.lastPlayedLevel, t.lastPlayedLevel);
        w.WriteStartArray(T.levelStickerTimerDatas);
        // Null handling matches the moves of the player record: a null collection gives [], and a
        // null entry gives a null element in its place.
        if (t.levelStickerTimerDatas != null)
            foreach (var d in t.levelStickerTimerDatas)
            {
                if (d == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteString(T.id, d.id);
                w.WriteNumber(T.timeMerged, d.timeMerged);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a named array of strings, with [] for a null list and a JSON null for a null element:
    /// "a", null becomes ["a",null]. The parameter is a List on purpose of the loop: its enumerator
    /// is a struct, whereas looping through an interface type would put an enumerator on the heap.
    /// </summary>
    private static void Strings(Utf8JsonWriter w, JsonEncodedText name, List<string>? list)
    {
        w.WriteStartArray(name);
        if (list != null)
            foreach (var s in list) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    /// <summary>A double as the records' JSON has it: a number, or "NaN" / "Infinity" / "-Infinity" as text.</summary>
    private static void Number(Utf8JsonWriter w, double v)
    {
        // WriteNumberValue throws for NaN and the infinities, since JSON has no number for them,
        // so they go out as text. NaN has to be tested before the sign: NaN > 0 is false, and it
        // would otherwise come out as "-Infinity". So 12.5 is written as 12.5, and positive
        // infinity as "Infinity" in quotes.
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Field names of the player record and its parts, encoded once.</summary>
    private static class U
    {
        /// <summary>
        /// Each nameof resolves to the field declared here, not to the record's member, so these
        /// identifiers are the JSON keys. Renaming one here changes the key in the saved text, and
        /// renaming only the record's member does not. The order of this list has no effect on the
        /// output.
        /// </summary>
        public static readonly JsonEncodedText updateUser = N(nameof(updateUser)), lastVersion = N(nameof(lastVersion)),
            playerValue = N(nameof(playerValue)), playerPoint = N(nameof(playerPoint)), guildID = N(nameof(guildID)),
            lastPlayedTime = N(nameof(lastPlayedTime)), qaBufferTime = N(nameof(qaBufferTime)), featureDatas = N(nameof(featureDatas)),
            enabled = N(nameof(enabled)), unlocked = N(nameof(unlocked)), hashString = N(nameof(hashString)),
            tutorialDatas = N(nameof(tutorialDatas)), flags = N(nameof(flags)), currLevel = N(nameof(currLevel)),
            currLife = N(nameof(currLife)), currCoin = N(nameof(currCoin)), boosterInventory = N(nameof(boosterInventory)),
            shuffledStickerIds = N(nameof(shuffledStickerIds)), stickerProgress = N(nameof(stickerProgress)),
            completedStickerObjectIds = N(nameof(completedStickerObjectIds)), rotateUnlocked = N(nameof(rotateUnlocked)),
            zoomUnlocked = N(nameof(zoomUnlocked)), firstVisitToMeta = N(nameof(firstVisitToMeta)), loopLevelCount = N(nameof(loopLevelCount)),
            moves = N(nameof(moves)), spotName = N(nameof(spotName)), spotId = N(nameof(spotId)), lastIds = N(nameof(lastIds)),
            storageIds = N(nameof(storageIds)), hasUsedExtraStorage = N(nameof(hasUsedExtraStorage)),
            showedStorageFTUEThisLevel = N(nameof(showedStorageFTUEThisLevel)), areaRewardsOwed = N(nameof(areaRewardsOwed));
    }

    /// <summary>Field names of the analytics record and its parts, encoded once.</summary>
    private static class T
    {
        /// <summary>
        /// The same rule applies: the identifier is the key. The table is flat although the output
        /// is nested, so name to adId serve the attribution object, and id and timeMerged serve the
        /// sticker timer entries.
        /// </summary>
        public static readonly JsonEncodedText playTimeActiveInSeconds = N(nameof(playTimeActiveInSeconds)),
            playTimeTotalInSeconds = N(nameof(playTimeTotalInSeconds)), watchVideoCount = N(nameof(watchVideoCount)),
            watchInterstitialCount = N(nameof(watchInterstitialCount)), virtualItemSpendCount = N(nameof(virtualItemSpendCount)),
            playTimeFirstSessionInMinutes = N(nameof(playTimeFirstSessionInMinutes)), startingTime = N(nameof(startingTime)),
            installTime = N(nameof(installTime)), spendGemsCount = N(nameof(spendGemsCount)), spendGemsOrder = N(nameof(spendGemsOrder)),
            getGemsCount = N(nameof(getGemsCount)), getGemsOrder = N(nameof(getGemsOrder)), sentFirstSession = N(nameof(sentFirstSession)),
            sentABTest = N(nameof(sentABTest)), sessionEndOrder = N(nameof(sessionEndOrder)), pauseTimestamp = N(nameof(pauseTimestamp)),
            sessionID = N(nameof(sessionID)), sessionNumber = N(nameof(sessionNumber)), sendTrackEventOrder = N(nameof(sendTrackEventOrder)),
            installVersion = N(nameof(installVersion)), abTestTreatment = N(nameof(abTestTreatment)), lottoOrder = N(nameof(lottoOrder)),
            dogStashOrder = N(nameof(dogStashOrder)), petUnlockOrder = N(nameof(petUnlockOrder)),
            coinSpendOnDailyMissionItem = N(nameof(coinSpendOnDailyMissionItem)), coinSpendOnDailyMissionPacket = N(nameof(coinSpendOnDailyMissionPacket)),
            lastMissionStartBegTime = N(nameof(lastMissionStartBegTime)), timerChestLevelPlayed = N(nameof(timerChestLevelPlayed)),
            timerChestLevelLost = N(nameof(timerChestLevelLost)), stringLevelVariants = N(nameof(stringLevelVariants)),
            attribution = N(nameof(attribution)), name = N(nameof(name)), network = N(nameof(network)), campaign = N(nameof(campaign)),
            label = N(nameof(label)), adId = N(nameof(adId)), levelAttemptCount = N(nameof(levelAttemptCount)),
            levelStickerMerged = N(nameof(levelStickerMerged)), levelRotateCount = N(nameof(levelRotateCount)),
            levelZoomCount = N(nameof(levelZoomCount)), levelPlayOnUsedCount = N(nameof(levelPlayOnUsedCount)),
            levelUndoUsedCount = N(nameof(levelUndoUsedCount)), levelInstantMatchUsedCount = N(nameof(levelInstantMatchUsedCount)),
            levelStartTimeStamp = N(nameof(levelStartTimeStamp)), lastPlayedLevel = N(nameof(lastPlayedLevel)),
            levelStickerTimerDatas = N(nameof(levelStickerTimerDatas)), id = N(nameof(id)), timeMerged = N(nameof(timeMerged));
    }
}
