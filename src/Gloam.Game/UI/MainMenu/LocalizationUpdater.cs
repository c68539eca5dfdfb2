using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Collects every localized text binding of the scene and rewrites their labels on demand. Created before
/// the language selector (lower execution order) so its list exists when the selector first applies a locale.
/// </summary>
[ExecutionOrder(-100)]
public class LocalizationUpdater : Behaviour
{
    [NotSceneData] public List<LocalizeStringEvent> allLocalizeStringEvents = new();

    protected override void OnCreate()
    {
        Initialize();
        UpdateLocalizedTexts();
    }

    public void Initialize() => allLocalizeStringEvents = Scene.FindAll<LocalizeStringEvent>(includeInactive: true);

    public void UpdateLocalizedTexts()
    {
        foreach (var binding in allLocalizeStringEvents)
        {
            if (binding == null || binding.IsDestroyed) continue;
            var label = binding.GetComponent<Text>();
            if (label != null) label.text = binding.stringReference.GetLocalizedString();
            else Log.Error("TEXT IS NULL" + binding.Name);
            binding.RefreshString();
        }
    }
}
