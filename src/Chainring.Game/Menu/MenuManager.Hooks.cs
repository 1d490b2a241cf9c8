using Chainring.Engine.Core;

namespace Chainring.Game.Menu;

/// <summary>
/// The seams between the menu's frame (screens, showroom, purchases, race start) and its settings and promotion
/// widgets, which live in their own files of this class. The frame calls these at the points it names.
/// </summary>
public sealed partial class MenuManager : Component
{
    /// <summary>Builds the settings screen's widgets under the settings panel (menu creation, before the stored values are applied).</summary>
    partial void BuildSettingsScreen(Node settingsPanel);

    /// <summary>Builds the social buttons and host widgets on the main screen (menu creation).</summary>
    partial void BuildPromotions(Node mainPanel);

    /// <summary>Creation step 3: applies the stored settings to their widgets (after the balance and the indices).</summary>
    partial void ApplyStoredSettings();

    /// <summary>First frame: attaches the settings widgets' change listeners.</summary>
    partial void AttachSettingsListeners();

    /// <summary>Every frame, after the screen is refreshed: the settings screen's own texts.</summary>
    partial void UpdateSettingsScreen();
}
