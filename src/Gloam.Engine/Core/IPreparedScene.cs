namespace Gloam.Engine;

/// <summary>A scene read and checked, ready to be turned into objects.</summary>
public interface IPreparedScene
{
    string Name { get; }
    void Instantiate(Scene scene);
}
