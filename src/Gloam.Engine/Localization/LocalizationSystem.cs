namespace Gloam.Engine.Localization;

/// <summary>Locales and string tables (stand-in until localization lands).</summary>
public sealed class LocalizationSystem : EngineSystem
{
    public LocalizationSystem(Engine engine) : base(engine) { }
}
