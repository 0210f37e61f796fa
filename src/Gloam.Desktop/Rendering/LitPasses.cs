namespace Gloam.Desktop.Rendering;

/// <summary>The passes of the 2D lit pass a frame drew, over all its cameras: for tests and the frame figures.</summary>
[Flags]
internal enum LitPasses
{
    /// <summary>No camera needed the lit pass: every light was added over the view as it always is.</summary>
    None = 0,
    /// <summary>The view drawn into a target of its own.</summary>
    View = 1,
    /// <summary>Normals, layers and shininess of the surfaces under the lights.</summary>
    Surfaces = 2,
    /// <summary>Lights drawn per pixel into the light map.</summary>
    Lights = 4,
    /// <summary>A light with a cookie among them.</summary>
    Cookie = 8,
    /// <summary>A subtracting or mixing light among them.</summary>
    Blend = 16,
    /// <summary>The light map in half floats.</summary>
    Hdr = 32,
    /// <summary>The bright parts blurred and added back.</summary>
    Bloom = 64,
    /// <summary>The light map multiplying the view.</summary>
    Multiply = 128,
    /// <summary>View and light map put together into the frame.</summary>
    Composite = 256,
}
