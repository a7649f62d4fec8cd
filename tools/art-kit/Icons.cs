using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The icons every table names, each a game icon in parchment over a glow of its quality colour. The paths come
/// from the tables; the icon for each file name is chosen below, and a path without a choice stops the run.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    public const int MiniSize = 48;
    public const string MiniSuffix = "_mini";
    public const string MonsterFolder = "Source/UIImage/Icon/Monster/";

    /// <summary>Game icon for each file name the tables give.</summary>
    public static readonly IReadOnlyDictionary<string, string> Choice = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        // Items: pills, purse, key and talisman; metals and rare materials; stones, pages and tokens.
        ["1001001"] = "pill", ["1001002"] = "health-potion", ["1001003"] = "swap-bag", ["1001004"] = "heart-bottle",
        ["1001005"] = "skeleton-key", ["1001006"] = "rolled-cloth",
        ["3001001"] = "ore", ["3001002"] = "metal-bar", ["3001003"] = "ice-cube", ["3001004"] = "meteor-impact",
        ["3001005"] = "dragon-shield", ["3001006"] = "feather",
        ["3002001"] = "rune-stone", ["3002002"] = "treasure-map", ["3002003"] = "scroll-unfurled", ["3002004"] = "wax-seal",
        // Equipment: one line of six per kind, plainer to grander.
        ["weapon_1"] = "broadsword", ["weapon_2"] = "katana", ["weapon_3"] = "sword-brandish", ["weapon_4"] = "spinning-sword",
        ["weapon_5"] = "crossed-sabres", ["weapon_6"] = "sparkling-sabre",
        ["hat_1"] = "pilgrim-hat", ["hat_2"] = "hood", ["hat_3"] = "cowled", ["hat_4"] = "samurai-helmet", ["hat_5"] = "crested-helmet", ["hat_6"] = "crown",
        ["clothing_1"] = "shirt", ["clothing_2"] = "robe", ["clothing_3"] = "leather-vest", ["clothing_4"] = "kimono",
        ["clothing_5"] = "mail-shirt", ["clothing_6"] = "armor-vest",
        ["shoes_1"] = "sandal", ["shoes_2"] = "boots", ["shoes_3"] = "footsteps", ["shoes_4"] = "leg-armor", ["shoes_5"] = "boot-kick", ["shoes_6"] = "sprint",
        ["decorations_1"] = "necklace", ["decorations_2"] = "earrings", ["decorations_3"] = "diamond-ring", ["decorations_4"] = "gem-necklace",
        ["decorations_5"] = "gem-chain", ["decorations_6"] = "jewel-crown",
        ["gem_1"] = "emerald", ["gem_2"] = "cut-diamond", ["gem_3"] = "crystal-growth", ["gem_4"] = "fire-gem", ["gem_5"] = "diamond-hard", ["gem_6"] = "dragon-orb",
        // Currencies: coins, ingots, experience, cultivation, stamina, inner energy, sacred wood.
        ["coin"] = "two-coins", ["cash"] = "gold-bar", ["exp"] = "book-aura", ["ability"] = "meditation", ["power"] = "muscle-up",
        ["godGas"] = "yin-yang", ["godWood"] = "wood-pile",
        // Skills by their names: sword, palm, finger, blade, darts, kick, bell, roar; flying sword, thunder, mist, snake sword;
        // iron shirt, sinew classic, light steps, sun art; the two combinations.
        ["skill_1001"] = "sword-wound", ["skill_1002"] = "fire-punch", ["skill_1003"] = "ice-bolt", ["skill_1004"] = "lightning-helix",
        ["skill_1005"] = "shuriken", ["skill_1006"] = "high-kick", ["skill_1007"] = "ringing-bell", ["skill_1008"] = "lion",
        ["skill_2001"] = "flying-dagger", ["skill_2002"] = "lightning-storm", ["skill_2003"] = "poison-cloud", ["skill_2004"] = "snake",
        ["skill_3001"] = "mail-shirt", ["skill_3002"] = "open-book", ["skill_3003"] = "footprint", ["skill_3004"] = "sun",
        ["skill_4001"] = "whirlwind", ["skill_4002"] = "frozen-orb",
        // Talents by the attribute they raise.
        ["talent_attr_101"] = "crossed-swords", ["talent_attr_102"] = "shield", ["talent_attr_103"] = "heart-plus",
        ["talent_attr_104"] = "bullseye", ["talent_attr_105"] = "sword-wound", ["talent_attr_106"] = "dodging", ["talent_attr_107"] = "sprint",
        // Secret books, events, portraits, bounties. No glyph with lettering: the game's words are Chinese, and bounty_1
        // is also the stage tab's icon on the main bar.
        ["secret_1"] = "secret-book", ["secret_2"] = "book-cover", ["secret_3"] = "black-book", ["secret_4"] = "open-book",
        ["event_shop"] = "shop", ["event_leave"] = "exit-door", ["event_book"] = "open-book",
        ["portrait_hero"] = "monk-face", ["portrait_bandit"] = "bandit", ["portrait_boss"] = "ogre",
        ["bounty_1"] = "target-poster", ["bounty_2"] = "scroll-unfurled", ["bounty_3"] = "crossed-swords", ["bounty_4"] = "skull-crossed-bones",
        ["bounty_5"] = "dragon-head",
        // The stage screen's side buttons: treasure chest, ranking, sign-in, mail, battle pass.
        ["side_chest"] = "open-treasure-chest", ["side_rank"] = "podium-winner", ["side_sign"] = "calendar", ["side_mail"] = "envelope",
        ["side_pass"] = "flying-flag",
        // Monsters by model number.
        ["10001"] = "bandit", ["10002"] = "wolf-head", ["10003"] = "spider-face", ["10004"] = "tiger-head", ["10005"] = "snake",
        ["10006"] = "bear-head", ["10007"] = "fox-head", ["10008"] = "ogre", ["10009"] = "ninja-head", ["10010"] = "dragon-head",
    };

    /// <summary>The icons the stage screen's hand-made template names for its side buttons, not any table.</summary>
    public static readonly string[] SideButtonIcons =
    {
        "Source/UIImage/Icon/Event/side_chest", "Source/UIImage/Icon/Event/side_rank", "Source/UIImage/Icon/Event/side_sign",
        "Source/UIImage/Icon/Event/side_mail", "Source/UIImage/Icon/Event/side_pass",
    };

    public static IEnumerable<KitFile> All(SampleTables tables, IconSet icons)
    {
        var quality = tables.Rows("ItemQualityTable").ToDictionary(r => r.Key, r => Parse(r["color"]));
        var category = tables.Rows("SkillQualityTable").ToDictionary(r => r.Key, r => Parse(r["color"]));
        SKColor Q(string key) => quality.TryGetValue(key, out var c) ? c : Gold;

        var planned = new SortedDictionary<string, (SKColor Glow, int Size)>(StringComparer.Ordinal);
        void Plan(string path, SKColor glow, int size = Size)
        {
            if (path.Length > 0)
                planned.TryAdd(path, (glow, size));
        }

        foreach (var r in tables.Rows("ItemTable"))
            Plan(r["icon"], Q(r["quality"]));
        foreach (var r in tables.Rows("currencyTable"))
        {
            Plan(r["icon"], Q(r["quality"]));
            Plan(r["iconMini"], Q(r["quality"]), MiniSize);
        }
        foreach (var r in tables.Rows("skillTable"))
            Plan(r["skillIcon"], category.TryGetValue(r["pauseUISkillDisplay"], out var c) ? c : Gold);
        foreach (var r in tables.Rows("talentTable"))
            Plan(r["icon"], Jade);
        foreach (var r in tables.Rows("kungFuSecretTable"))
            Plan(r["secretIcon"], Gold);
        foreach (var r in tables.Rows("eventTable"))
            Plan(r["eventIcon"], Jade);
        foreach (var r in tables.Rows("plotDialogueTable"))
            Plan(r["portraitIcon"], Cinnabar);
        foreach (var r in tables.Rows("bountyTable"))
            Plan(r["taskIcon"], Q(r["type"]));
        foreach (var r in tables.Rows("monsterTable"))
            Plan(MonsterFolder + r["monsterModel"], r["hpStyle"] == "2" ? Cinnabar : InkSoft);
        foreach (var path in SideButtonIcons)
            Plan(path, Gold);

        foreach (var (path, (glow, size)) in planned)
        {
            var icon = GlyphFor(path) ?? throw new ArtKitException($"no game icon is chosen for {path}: add \"{SampleTables.FileName(path)}\" to the icon choices");
            foreach (var f in KitFile.Sprite(path, size == MiniSize ? Mini(icons, icon, glow) : Icon(icons, icon, glow)))
                yield return f;
        }
    }

    /// <summary>The game icon drawn for an icon path (with or without ".png"); a currency's small icon shows its large one's glyph.</summary>
    public static string? GlyphFor(string path)
    {
        var name = Path.GetFileNameWithoutExtension(SampleTables.FileName(path));
        if (Choice.TryGetValue(name, out var icon))
            return icon;
        return name.EndsWith(MiniSuffix, StringComparison.Ordinal) && Choice.TryGetValue(name[..^MiniSuffix.Length], out icon) ? icon : null;
    }

    /// <summary>An icon image: a soft glow of the colour, the glyph's ink shadow, the glyph in parchment.</summary>
    public static byte[] Icon(IconSet icons, string name, SKColor glow) => Png(Size, Size, c =>
    {
        var picture = icons.Picture(name);
        c.DrawCircle(Size / 2f, Size / 2f, Size * 0.48f, Radial(new SKPoint(Size / 2f, Size / 2f), Size * 0.48f, Mix(glow, Ink, 0.3f).WithAlpha(240), glow.WithAlpha(0)));
        var box = new SKRect(16, 16, Size - 16, Size - 16);
        Tinted(c, picture, icons.ViewBox, new SKRect(box.Left + 2, box.Top + 3, box.Right + 2, box.Bottom + 3), Ink.WithAlpha(200));
        Tinted(c, picture, icons.ViewBox, box, ParchmentLight);
    });

    /// <summary>The small icon of the resource bar: the glyph in a light shade of its colour with an ink shadow, no glow.</summary>
    public static byte[] Mini(IconSet icons, string name, SKColor colour) => Png(MiniSize, MiniSize, c =>
    {
        var picture = icons.Picture(name);
        var box = new SKRect(3, 3, MiniSize - 3, MiniSize - 3);
        Tinted(c, picture, icons.ViewBox, new SKRect(box.Left + 1, box.Top + 2, box.Right + 1, box.Bottom + 2), Ink);
        Tinted(c, picture, icons.ViewBox, box, Mix(colour, SKColors.White, 0.3f));
    });
}
