using Numbloom.Engine.Storage;

/// <summary>The player's three settings, loaded once at start-up; each switch stores its key at once.</summary>
public static class GameSetting
{
    public const string KEY_SOUND_FX = "sound_fx";
    public const string KEY_MUSIC = "music";
    public const string KEY_VIBRATION = "vibration";

    /// <summary>Sound-effects volume, 0 or 1 in practice.</summary>
    public static float soundFx = 1f;

    /// <summary>Music volume, 0 or 1 in practice.</summary>
    public static float music = 1f;

    public static bool isVibrationEnabled = true;

    public static void init()
    {
        soundFx = StoredKeys.soundFx.read();
        music = StoredKeys.music.read();
        isVibrationEnabled = StoredKeys.vibration.read() > 0;
    }

    public static void setVibration(bool isEnabled)
    {
        isVibrationEnabled = isEnabled;
        Prefs.SetInt(KEY_VIBRATION, isEnabled ? 1 : 0);
        Prefs.Save();
    }

    public static void setSoundFxVolume(float value)
    {
        soundFx = value;
        Prefs.SetFloat(KEY_SOUND_FX, value);
        Prefs.Save();
    }

    public static void setMusicVolume(float value)
    {
        music = value;
        Prefs.SetFloat(KEY_MUSIC, value);
        Prefs.Save();
    }
}
