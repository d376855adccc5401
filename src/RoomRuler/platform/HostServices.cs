using System.Globalization;

namespace RoomRuler.Platform;

/// <summary>System language, culture, quit and pause notifications of the host.</summary>
public sealed class HostServices
{
    /// <summary>The host's language code for Korean; every other code counts as English.</summary>
    public const int Korean = 23;
    public const int English = 10;

    public int SystemLanguage { get; set; } = English;
    public bool IsKorean => SystemLanguage == Korean;

    /// <summary>Number and date formatting of the device.</summary>
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;

    /// <summary>
    /// The culture of the device language, for dates the user reads: the device's culture when it is of that
    /// language, otherwise the language's own (a Korean locale under an English device shows English dates).
    /// </summary>
    public CultureInfo LanguageCulture =>
        Culture.TwoLetterISOLanguageName == (IsKorean ? "ko" : "en") ? Culture : CultureInfo.GetCultureInfo(IsKorean ? "ko-KR" : "en-US");

    public bool QuitRequested { get; private set; }
    public event Action? QuitAsked;
    public void Quit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    /// <summary>Raised with true when the application is paused and false when it resumes.</summary>
    public event Action<bool>? PauseChanged;
    public void NotifyPause(bool paused) => PauseChanged?.Invoke(paused);
}
