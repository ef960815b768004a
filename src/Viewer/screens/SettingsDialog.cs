using Engine;

namespace Viewer.Screens;

/// <summary>The user's stored settings (memory budget, quality, orbit button, language).</summary>
public class SettingsDialog
{
    public const string kQualityLevel = "QualityLevel";
    public const string kButtonRotationMode = "tlButtonRotationMode";
    public const string kMaxMemoryAvailableMB = "tlMaxMemoryAvailableMB";
    public const string kLanguageCode = "kLanguageCode";
    public const string kARVerticalTranslationOffset = "tlARVerticalTranslationOffset";

    public static GlobalEnvironment.MouseNavigation GetButtonRotationMode() =>
        Preferences.GetInt(kButtonRotationMode, 2) == 1 ? GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED : GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;

    public static double MaxMemoryAvailableMB() => Preferences.GetFloat(kMaxMemoryAvailableMB, (float)GlobalEnvironment.available_memory_mb);

    public static string GetLanguageCode() => Preferences.GetString(kLanguageCode, GlobalEnvironment.localization_handler.LanguageCode);

    public static float ARVerticalTranslationOffset() => Preferences.GetFloat(kARVerticalTranslationOffset, 1f);

    /// <summary>Applies the stored preferences on top of the host configuration.</summary>
    public static void ApplySettings()
    {
        if (Preferences.HasKey(kQualityLevel))
        {
            int q = Preferences.GetInt(kQualityLevel, RenderSettings.qualityLevel);
            RenderSettings.qualityLevel = Math.Clamp(q, 1, 3);
        }
        GlobalEnvironment.mouse_navigation = GetButtonRotationMode();
        // A stored budget written by a float store may carry rounding noise: the setter clamps it anyway.
        double stored = MaxMemoryAvailableMB();
        GlobalEnvironment.AvailableMemoryMB = Preferences.HasKey(kMaxMemoryAvailableMB) ? stored : GlobalEnvironment.available_memory_mb;
        string code = GetLanguageCode();
        if (code != GlobalEnvironment.localization_handler.LanguageCode)
            GlobalEnvironment.localization_handler = new LocalizationHandler(code);
    }
}
