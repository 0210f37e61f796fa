namespace Gloam.Engine.Rendering;

/// <summary>A component of a camera's object that draws or reads back after that camera rendered (immediate-mode lines, for instance).</summary>
public interface IPostRenderStep
{
    /// <summary>Runs after <paramref name="camera"/> rendered, while its view is still current.</summary>
    void OnPostRender(Camera camera);
}
