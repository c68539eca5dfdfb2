/*
 * Keeps a dropdown, a stored index and the engine's selected locale in step. On creation it
 * applies the stored index, or matches the system language and stores the result, and only then
 * starts listening to the dropdown and to locale changes. A player's pick is stored, applied
 * through SetLocale and answered with a sound; a change made elsewhere only moves the dropdown.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The language dropdown: the device's language on first start, the stored choice afterwards.</summary>
public class LanguageSelector : Behaviour
{
    public int defaultLocaleIndex;
    public Dropdown? languageDropdown;
    public LocalizationUpdater? localizationUpdater;
    public SoundClip[] dropDownPressSounds = [];
    public SoundClip[] dropDownSelectSounds = [];
    [NotSceneData] public List<Locale> locales = new();

    private static readonly Vector3 SoundPosition = new(0f, 0f, -6f);
    /// <summary>
    /// The stored value is a position in AvailableLocales, so reordering those locales changes
    /// which language a saved choice means.
    /// </summary>
    private const string Key = "SelectedLanguageIndex";
    private Action<Locale>? _onLocaleChanged;

    protected override void OnCreate()
    {
        locales = new List<Locale>(Engine.Localization.AvailableLocales);
        if (Store.HasKey(Key))
        {
            int index = Store.GetInt(Key, defaultLocaleIndex);
            languageDropdown?.SetValueWithoutNotify(index);
            SetLocale(index);
        }
        else SetLanguageBasedOnSystem();
        languageDropdown?.onValueChanged.AddListener(OnLanguageChanged);
        if (languageDropdown != null)
            AddEventTriggerListener(languageDropdown.SceneObject, EventTriggerType.PointerClick, OnPressLanguageDropdown);
        // a scene may offer the choice twice (the main menu and its settings view): both show the language in use
        _onLocaleChanged = ShowLocale;
        Engine.Localization.SelectedLocaleChanged += _onLocaleChanged;
    }

    protected override void OnDestroy()
    {
        // The localization system holds this delegate, so without removal it would go on calling a
        // destroyed component.
        if (_onLocaleChanged != null) Engine.Localization.SelectedLocaleChanged -= _onLocaleChanged;
        _onLocaleChanged = null;
    }

    private void ShowLocale(Locale locale)
    {
        int index = locales.IndexOf(locale);
        // Setting the value silently keeps a change made elsewhere from running OnLanguageChanged,
        // which would store it again and play the select sound.
        if (index >= 0 && languageDropdown != null && languageDropdown.value != index) languageDropdown.SetValueWithoutNotify(index);
    }

    public void SetLanguageBasedOnSystem()
    {
        string system = Engine.Localization.SystemLanguage.ToString();
        int index = defaultLocaleIndex;
        for (int i = 0; i < locales.Count; i++)
        {
            var culture = locales[i].Culture;
            if (culture == null) continue;
            // The system language's name is compared with the culture's English name, so "German"
            // finds the culture de. The first match wins, and without one defaultLocaleIndex
            // stays.
            if (string.Equals(culture.EnglishName, system, StringComparison.OrdinalIgnoreCase)) { index = i; break; }
        }
        Store.SetInt(Key, index);
        languageDropdown?.SetValueWithoutNotify(index);
        SetLocale(index);
    }

    public void SetLocale(int index)
    {
        // An index outside the list leaves the current language as it is.
        if (index < 0 || index >= locales.Count) return;
        Engine.Localization.SelectedLocale = locales[index];
        localizationUpdater?.UpdateLocalizedTexts();
    }

    public void OnLanguageChanged(int index)
    {
        Store.SetInt(Key, index);
        SetLocale(index);
        PlaySound(dropDownSelectSounds);
    }

    public void OnPressLanguageDropdown(PointerEventData data) => PlaySound(dropDownPressSounds);

    private void PlaySound(SoundClip[] clips)
    {
        if (clips.Length == 0) return;
        Audio.PlayClipAtPoint(clips[Random.Index(clips.Length)], SoundPosition, 0.2f);
    }

    private static void AddEventTriggerListener(SceneObject target, EventTriggerType type, Action<PointerEventData> callback)
    {
        // An EventTrigger already on the object is reused, so its existing entries stay beside the
        // new one.
        var relay = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        var entry = new EventTriggerEntry { eventID = type };
        entry.callback.AddListener(callback);
        relay.triggers.Add(entry);
    }
}
