using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The settings screen's widgets: labelled rows (name, volume, graphics, controls, auto-acceleration), a notice
/// line and the further-options button, in a block centred in the settings panel (which draws the backing);
/// 820 × 480 canvas units, so it fits a panel of 1000 × 600 with room around it. Up and down step through the
/// rows, left and right through the control toggles.
/// </summary>
internal static class SettingsLayout
{
    public const float BlockWidth = 820f, RowHeight = 54f, RowGap = 12f, LabelWidth = 250f;
    private const float WidgetWidth = BlockWidth - LabelWidth;
    private static readonly Color Caption = new(200, 210, 228);
    private static readonly Color Hint = new(150, 164, 190);
    private static readonly Color Warn = new(255, 196, 92);

    public static void Build(Node panel, SettingsScreen menu)
    {
        GameTexts.For(panel.Scene.Runtime);
        var block = Ui.Group(panel, "SettingsBlock");
        var c = block.Node;

        float y = 0f;
        var name = Ui.InputField(Row(c, "PlayerName", "settings.name", y), "NameField", "settings.name.placeholder");
        name.CharacterLimit = SettingsScreen.PlayerNameLimit;
        name.FontSize = 26f;
        Place(name.Rect, 0f, WidgetWidth);
        menu.playerName = name;

        y += RowHeight + RowGap;
        var volumeRow = Row(c, "Volume", "settings.volume", y);
        var volume = Ui.Slider(volumeRow, "VolumeSlider", 0f, 1f, 1f);
        volume.Step = 0.05f;
        Place(volume.Rect, 0f, WidgetWidth - 96f);
        menu.masterVolume = volume;
        var pct = Ui.Label(volumeRow, "VolumeValue", "100%", 26f, TextAlign.Right);
        Place(pct.Rect, WidgetWidth - 84f, 84f);
        pct.Color = Caption;
        menu.volumeValue = pct;

        y += RowHeight + RowGap;
        var graphicsRow = Row(c, "Graphics", "settings.graphics", y);
        var names = new string[QualitySettings.Presets.Count];
        for (int i = 0; i < names.Length; i++) names[i] = QualityKey(QualitySettings.Presets[i].Name);
        var quality = Ui.Dropdown(graphicsRow, "QualityDropdown", names);
        quality.FontSize = 26f;
        // the hint says left / right change the value: they step the level here, as on the volume slider
        quality.SideSteps = true;
        Place(quality.Rect, 0f, 240f);
        menu.graphicLevel = quality;
        // the language of every text, beside the graphics list
        var language = Ui.Dropdown(graphicsRow, "LanguageDropdown", GameTexts.LanguageNameKeys);
        language.FontSize = 26f;
        Place(language.Rect, WidgetWidth - 200f, 200f);
        menu.languageChoice = language;
        var languageCaption = Ui.Label(graphicsRow, "LanguageCaption", "settings.language", 24f, TextAlign.Right);
        Place(languageCaption.Rect, 252f, WidgetWidth - 200f - 264f);
        languageCaption.Color = Caption;
        // what the level draws, on a line of its own under the list
        var detail = Ui.Label(c, "QualityDetail", "", 20f, TextAlign.Left);
        detail.Rect.At(new Vector2(0f, 0f), new Vector2(LabelWidth + 4f, y + RowHeight + 2f), new Vector2(WidgetWidth, 26f));
        detail.Color = Hint;
        menu.qualityDetail = detail;

        y += RowHeight + 28f + RowGap;
        var controlsRow = Row(c, "Controls", "settings.controls", y);
        float toggleWidth = (WidgetWidth - 2f * 12f) / 3f;
        menu.mobileOneTouch = SchemeToggle(controlsRow, "OneTouch", "settings.scheme.onetouch", 0, toggleWidth);
        menu.mobileBasic = SchemeToggle(controlsRow, "Basic", "settings.scheme.basic", 1, toggleWidth);
        menu.mobileWheel = SchemeToggle(controlsRow, "Wheel", "settings.scheme.wheel", 2, toggleWidth);
        menu.mobileOneTouch.NavRight = menu.mobileBasic;
        menu.mobileBasic.NavLeft = menu.mobileOneTouch;
        menu.mobileBasic.NavRight = menu.mobileWheel;
        menu.mobileWheel.NavLeft = menu.mobileBasic;

        y += RowHeight + RowGap;
        var accelRow = Row(c, "AutoAccel", "settings.autoaccel", y);
        var accel = Ui.Toggle(accelRow, "AutoAccelToggle", "settings.autoaccel.toggle", true, new Vector2(WidgetWidth, RowHeight), 24f);
        Place(accel.Rect, 0f, WidgetWidth);
        menu.mobileAutoAcceleration = accel;

        y += RowHeight + 10f;
        var notice = Ui.Label(c, "Notice", "", 22f, TextAlign.Center);
        notice.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(BlockWidth, 28f));
        notice.Color = Warn;
        menu.settingsNotice = notice;

        y += 28f + 4f;
        var help = Ui.Label(c, "Help", "settings.help", 18f, TextAlign.Center);
        help.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(BlockWidth, 22f));
        help.Color = Hint;

        y += 22f + 16f;
        var more = Ui.Button(c, "MoreOptions", "settings.more", 26f);
        more.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(320f, RowHeight));
        more.Node.SetActive(menu.openMoreOptions != null);
        menu.moreOptionsButton = more;
        block.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BlockWidth, y + RowHeight));

        // rows top to bottom, whatever the direction finder would pick for the wide toggles
        Chain(name, volume);
        Chain(volume, quality);
        quality.NavRight = language;
        language.NavLeft = quality;
        language.NavUp = volume;
        language.NavDown = menu.mobileWheel;
        Chain(quality, menu.mobileBasic);
        menu.mobileOneTouch.NavUp = menu.mobileWheel.NavUp = quality;
        Chain(menu.mobileBasic, accel);
        menu.mobileOneTouch.NavDown = menu.mobileWheel.NavDown = accel;
        Chain(accel, more);
    }

    /// <summary>One row of the card: a caption at the left, its widgets placed by <see cref="Place"/> to its right.</summary>
    private static Node Row(Node card, string name, string caption, float y)
    {
        var row = Ui.Group(card, name + "Row");
        row.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(BlockWidth, RowHeight));
        var label = Ui.Label(row.Node, "Caption", caption, 24f, TextAlign.Left);
        label.Rect.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(LabelWidth - 12f, RowHeight));
        label.Color = Caption;
        return row.Node;
    }

    /// <summary>A widget <paramref name="x"/> units into the row's widget column, <paramref name="width"/> wide.</summary>
    private static void Place(RectTransform r, float x, float width) =>
        r.At(new Vector2(0f, 0.5f), new Vector2(LabelWidth + x, 0f), new Vector2(width, RowHeight));

    private static Toggle SchemeToggle(Node row, string name, string text, int slot, float width)
    {
        var t = Ui.Toggle(row, name + "Toggle", text, false, new Vector2(width, RowHeight), 24f);
        Place(t.Rect, slot * (width + 12f), width);
        return t;
    }

    private static void Chain(Selectable above, Selectable below)
    {
        above.NavDown = below;
        below.NavUp = above;
    }

    /// <summary>The text key of a quality level's name ("Medium" → "quality.medium").</summary>
    public static string QualityKey(string name) => "quality." + name.ToLowerInvariant();

    /// <summary>What a quality level draws, in a line.</summary>
    public static string Describe(TextTable t, QualityLevel q)
    {
        var inv = CultureInfo.InvariantCulture;
        string shadows = t.Get(q.ShadowMapSize <= 0 ? "quality.shadows.none" : q.NearShadowMapSize > 0 ? "quality.shadows.sharp" : "quality.shadows.soft");
        string view = q.DrawDistance > 0f ? t.Template("quality.view").Format(q.DrawDistance.ToString("0", inv)) : t.Get("quality.view.full");
        string scale = q.RenderScale < 1f ? t.Template("quality.scale").Format((q.RenderScale * 100f).ToString("0", inv)) : "";
        string aa = q.Antialiasing ? t.Get("quality.aa") : "";
        return t.Template("quality.describe").Format(shadows, view, (q.DetailDensity * 100f).ToString("0", inv)) + scale + aa;
    }
}
