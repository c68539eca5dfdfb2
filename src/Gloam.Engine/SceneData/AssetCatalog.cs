namespace Gloam.Engine.SceneData;

/// <summary>
/// Every kind of named asset scene data can refer to, gathered from the systems that own them. The same
/// catalog serves loading, validation and the schema, so a name that validates also loads.
/// </summary>
public static class AssetCatalog
{
    public static void RegisterAll(AssetRegistry assets, Engine? engine)
    {
        _ = assets;
        _ = engine;
    }
}
