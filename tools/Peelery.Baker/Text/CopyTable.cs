/*
 * Keeps the game's texts as rows in code and turns them into one tab-separated text with a column
 * per language. The position of a row matters: Build accepts the table only if each row sits at
 * the index equal to its key's number and the rows run up to CopyEnum_Count. Adding, removing or
 * moving a key in CopyEnum therefore needs the same change in Rows. Build only reads the static
 * rows and returns a string, so it can be called repeatedly, and it throws rather than return a
 * table that breaks a rule.
 */
using System.Text;
using Peelery.Game.Core;

namespace Peelery.Baker.Text;

/// <summary>The copy table: one row per <see cref="CopyEnum"/> key, English and Indonesian.</summary>
internal static class CopyTable
{
    /// <summary>
    /// Names the three columns in the order Build writes the cells: key, English, Indonesian. "ID"
    /// is the Indonesian column, not an identifier. A further language needs a new name here, a new
    /// field in each row and another cell in Build, all in the same order.
    /// </summary>
    public const string Header = "KEY\tEN\tID";

    /// <summary>Rows in key order. "{0}" marks where the screen formats a value in; "\n" is a line break.</summary>
    public static readonly (CopyEnum key, string en, string id)[] Rows =
    {
        (CopyEnum.FACEBOOK_INVITE_MESSAGE, "Come peel stickers with me in Peelery!", "Ayo kupas stiker bersamaku di Peelery!"),
        (CopyEnum.PN_NOTIF_1_HOUR_HEADER, "Your stickers miss you!", "Stikermu rindu kamu!"),
        (CopyEnum.PN_NOTIF_1_HOUR_DESC, "A fresh object is waiting to be peeled.", "Objek baru menunggu untuk dikupas."),
        (CopyEnum.PN_NOTIF_8_HOUR_HEADER, "Lives are full again", "Nyawa sudah penuh lagi"),
        (CopyEnum.PN_NOTIF_8_HOUR_DESC, "Come back and beat the next level!", "Kembali dan taklukkan level berikutnya!"),
        (CopyEnum.PN_NOTIF_1_DAY_HEADER, "Time for a sticker break", "Waktunya rehat stiker"),
        (CopyEnum.PN_NOTIF_1_DAY_DESC, "Relax with a few peels today.", "Santai sejenak dengan mengupas stiker hari ini."),
        (CopyEnum.POPUP_SURVEY_HEADER, "Tell us what you think", "Beri tahu pendapatmu"),
        (CopyEnum.POPUP_SURVEY_DESC, "Answer a short survey and help us\\nmake Peelery even better.", "Isi survei singkat dan bantu kami\\nmembuat Peelery lebih seru."),
        (CopyEnum.POPUP_SURVEY_BUTTON_JOIN, "Join", "Ikut"),
        (CopyEnum.POPUP_FINISH_TITLE, "Well done!", "Hebat!"),
        (CopyEnum.POPUP_FINISH_BTN, "Claim x2", "Ambil x2"),
        (CopyEnum.POPUP_FINISH_SKIP, "No thanks", "Tidak, terima kasih"),
        (CopyEnum.POPUP_PLAYON_TITLE, "Tray is full!", "Nampan penuh!"),
        (CopyEnum.POPUP_PLAYON_STICKER_LEFT, "{0} stickers left", "Sisa {0} stiker"),
        (CopyEnum.POPUP_PLAYON_BTN, "Play On", "Lanjut"),
        (CopyEnum.POPUP_PLAYON_RETRY, "Retry", "Ulangi"),
        (CopyEnum.GAME_LEVEL, "Level {0}", "Level {0}"),
        (CopyEnum.GAME_LIVES, "Lives", "Nyawa"),
        (CopyEnum.GAME_STICKER_LEFT, "{0}", "{0}"),
        (CopyEnum.GAME_TIPS, "Turn the object to find more stickers!", "Putar objek untuk menemukan stiker lain!"),
        (CopyEnum.EXTRASLOT_USE_ADS, "Watch a video for an extra slot", "Tonton video untuk slot tambahan"),
        (CopyEnum.GAME_COIN, "{0}", "{0}"),
        (CopyEnum.GAME_UNDO_NO_STICKER, "Nothing to undo yet", "Belum ada yang bisa dibatalkan"),
        (CopyEnum.GAME_TAP_TO_PLAY, "Tap to play", "Ketuk untuk main"),
        (CopyEnum.META_PLAY, "Play", "Main"),
        (CopyEnum.META_AREA_NAME_0, "Kitchen Counter", "Meja Dapur"),
        (CopyEnum.META_AREA_NAME_1, "Party Table", "Meja Pesta"),
        (CopyEnum.META_AREA_NAME_2, "Garden Patch", "Petak Kebun"),
        (CopyEnum.META_AREA_NAME_3, "Toy Shelf", "Rak Mainan"),
        (CopyEnum.META_AREA_NAME_4, "Winter Corner", "Sudut Musim Dingin"),
        (CopyEnum.META_AREA_NAME_5, "Play Room", "Ruang Bermain"),
        (CopyEnum.META_AREA_NAME_6, "Picnic Hill", "Bukit Piknik"),
        (CopyEnum.META_AREA_NAME_7, "Space Station", "Stasiun Luar Angkasa"),
        (CopyEnum.META_AREA_NAME_8, "Music Studio", "Studio Musik"),
        (CopyEnum.META_AREA_NAME_9, "Art Class", "Kelas Seni"),
        (CopyEnum.META_AREA_NAME_10, "Pet Corner", "Pojok Hewan"),
        (CopyEnum.META_AREA_NAME_11, "Tea House", "Rumah Teh"),
        (CopyEnum.META_AREA_NAME_12, "Fun Fair", "Pasar Malam"),
        (CopyEnum.META_AREA_NAME_13, "Rainy Cafe", "Kafe Hujan"),
        (CopyEnum.META_AREA_NAME_14, "Robot Lab", "Lab Robot"),
        (CopyEnum.META_AREA_NAME_15, "Farm Yard", "Halaman Kebun"),
        (CopyEnum.META_AREA_NAME_16, "Castle Hall", "Aula Istana"),
        (CopyEnum.META_AREA_NAME_17, "Ocean Deep", "Laut Dalam"),
        (CopyEnum.META_AREA_NAME_18, "Rainbow Hill", "Bukit Pelangi"),
        (CopyEnum.META_REWARD, "Reward", "Hadiah"),
        (CopyEnum.META_COIN, "{0}", "{0}"),
        (CopyEnum.POPUP_BOOSTER_TITLE, "New booster!", "Booster baru!"),
        (CopyEnum.POPUP_BOOSTER_UNDO_DESC, "Undo puts your last sticker\\nback on the object.", "Undo mengembalikan stiker\\nterakhir ke objek."),
        (CopyEnum.POPUP_BOOSTER_INSTANTMATCH_DESC, "Instant Match completes\\na set of three at once.", "Instant Match langsung\\nmelengkapi satu set tiga."),
        (CopyEnum.POPUP_BOOSTER_REVIVE_DESC, "Play On clears room in the tray\\nso you can keep going.", "Play On mengosongkan nampan\\nagar kamu bisa lanjut."),
        (CopyEnum.POPUP_BOOSTER_BTN, "Got it!", "Oke!"),
        (CopyEnum.POPUP_HEALTH_FTUE_TITLE, "Lives", "Nyawa"),
        (CopyEnum.POPUP_HEALTH_FTUE_DESC, "A wrong pick costs a life.\\nRun out and the level restarts.", "Salah pilih mengurangi nyawa.\\nHabis, level diulang."),
        (CopyEnum.POPUP_HEALTH_FTUE_BTN, "Okay", "Oke"),
        (CopyEnum.FTUE_TAP_STICKER, "Tap a sticker to peel it!", "Ketuk stiker untuk mengupasnya!"),
        (CopyEnum.FTUE_ROTATE, "Drag to turn the object", "Geser untuk memutar objek"),
        (CopyEnum.FTUE_ZOOM, "Pinch to zoom in and out", "Cubit untuk memperbesar dan memperkecil"),
        (CopyEnum.FTUE_LIFE, "Watch your lives!", "Jaga nyawamu!"),
        (CopyEnum.FTUE_ROTATE_VERTICAL, "Drag up or down to tilt", "Geser ke atas atau bawah untuk memiringkan"),
        (CopyEnum.POPUP_ADBREAK_TITLE, "Ad break", "Jeda iklan"),
        (CopyEnum.POPUP_ADBREAK_DESC, "A short ad is coming up.\\nThanks for playing!", "Iklan singkat akan tampil.\\nTerima kasih sudah bermain!"),
        (CopyEnum.POPUP_ADBREAK_AMOUNT, "+{0}", "+{0}"),
        (CopyEnum.POPUP_GETBOOSTER_TITLE, "You got a booster!", "Kamu dapat booster!"),
        (CopyEnum.POPUP_GETBOOSTER_UNDO_DESC, "Undo x{0}", "Undo x{0}"),
        (CopyEnum.POPUP_GETBOOSTER_INSTANTMATCH_DESC, "Instant Match x{0}", "Instant Match x{0}"),
        (CopyEnum.POPUP_GETBOOSTER_EXTRASLOT_DESC, "Extra Slot x{0}", "Slot Tambahan x{0}"),
        (CopyEnum.POPUP_GETBOOSTER_PLAYON_DESC, "Play On x{0}", "Play On x{0}"),
        (CopyEnum.POPUP_GETBOOSTER_BTN, "Claim", "Ambil"),
        (CopyEnum.POPUP_BOOSTERBUY_TITLE, "Get more", "Tambah lagi"),
        (CopyEnum.POPUP_BOOSTERBUY_BTN_ADS, "Free", "Gratis"),
        (CopyEnum.POPUP_BOOSTERBUY_BTN_COINS, "Buy", "Beli"),
        (CopyEnum.POPUP_BOOSTERBUY_TITLE_UNDO, "Undo", "Undo"),
        (CopyEnum.POPUP_BOOSTERBUY_TITLE_INSTANTMATCH, "Instant Match", "Instant Match"),
        (CopyEnum.POPUP_BOOSTERBUY_TITLE_EXTRASLOT, "Extra Slot", "Slot Tambahan"),
        (CopyEnum.POPUP_NOCOIN_TITLE, "Not enough coins", "Koin tidak cukup"),
        (CopyEnum.POPUP_NOCOIN_DESC, "Win levels to earn more coins!", "Menangkan level untuk dapat koin!"),
        (CopyEnum.POPUP_NOCOIN_BTN, "Okay", "Oke"),
        (CopyEnum.COMBO_GREAT, "Great!", "Keren!"),
        (CopyEnum.COMBO_AWESOME, "Awesome!", "Luar biasa!"),
        (CopyEnum.POPUP_PAUSEMENU_TITLE, "Paused", "Jeda"),
        (CopyEnum.POPUP_PAUSEMENU_BTN_CONTINUE, "Continue", "Lanjutkan"),
        (CopyEnum.META_AREA_COMPLETE, "Area complete!", "Area selesai!"),
        (CopyEnum.META_AREA_LOCKED, "Win the earlier levels to open", "Menangkan level sebelumnya untuk membuka"),
        (CopyEnum.META_AREA_COMING_SOON, "Coming soon", "Segera hadir"),
    };

    /// <summary>The table text: CR LF line ends, tab-separated cells, header first.</summary>
    public static string Build()
    {
        // Comparing each key's number with its index catches swapped, repeated and left-out rows
        // in one pass. For example, without the second row, PN_NOTIF_1_HOUR_DESC moves up to index
        // 1; in a table that was valid before, its number is 2, so Build stops with "copy row 1 is
        // PN_NOTIF_1_HOUR_DESC, out of key order". A repeated key fails as well, since its number
        // can equal only one of the two indexes. The message names the first row that is off,
        // which is where to start looking.
        for (int i = 0; i < Rows.Length; i++)
            if ((int)Rows[i].key != i) throw new InvalidOperationException($"copy row {i} is {Rows[i].key}, out of key order");
        // The loop can't notice rows missing at the end, because the rows that are there still
        // match their indexes. With the order already proven, an equal count means that the keys
        // numbered from 0 to CopyEnum_Count - 1 each have exactly one row. This relies on
        // CopyEnum_Count staying one above the last real key, so new keys go in front of it.
        if (Rows.Length != (int)CopyEnum.CopyEnum_Count) throw new InvalidOperationException("copy table does not cover every key");
        var sb = new StringBuilder();
        // The header is not part of Rows, so row i of the array becomes line i + 1 of the text
        // when lines are counted from 0.
        sb.Append(Header).Append("\r\n");
        // The cells are joined without quoting or escaping, which is why the texts themselves have
        // to be checked first.
        foreach (var (key, en, id) in Rows)
        {
            // A tab inside a text would start an extra cell and a real line feed would split the
            // row in two. The line breaks in Rows pass this check because they are written "\\n"
            // in C#, which is a backslash followed by the letter n and not a line feed. Writing
            // "\n" in a row instead makes Build throw and name the key.
            if (en.Contains('\t') || id.Contains('\t') || en.Contains('\n') || id.Contains('\n'))
                throw new InvalidOperationException($"copy text of {key} contains a tab or a line break");
            // The key is written by its enum name, not its number, so GAME_LIVES gives the cells
            // "GAME_LIVES", "Lives" and "Nyawa". Renaming a key thus changes the table's text even
            // if its number stays the same. Marks such as "{0}" are copied as they are, since
            // nothing is formatted here.
            sb.Append(key).Append('\t').Append(en).Append('\t').Append(id).Append("\r\n");
        }
        // The last row ends in CR LF too, so splitting the text at line ends gives one empty piece
        // after it.
        return sb.ToString();
    }
}
