/*
 * Plays one generated clip several times through the shared window's host and checks that the
 * host's play counter rises by one for each play.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioBackendTests(WindowFixture window)
{
    [WindowFact]
    public void Clips_played_in_the_window_go_to_the_device_or_are_dropped_silently()
    {
        var runtime = window.NewScene(_ => new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        Assert.Same(window.Host.Audio, runtime.Audio);
        var clip = AudioClip.CreateSweep("whoosh", 880f, 220f, 0.2f);
        // The host is shared with the other window tests, so only the rise from this reading
        // counts, not the total.
        int before = window.Host.Audio.PlayCount;
        // More plays than voices per clip: the oldest voice is reused rather than failing.
        for (int i = 0; i < 6; i++) AudioSource.PlayClipAtPoint(clip, new Vec3(i - 3f, 0f, 0f), 0.1f);
        window.Host.Frame(1f / 60f);
        Assert.Equal(before + 6, window.Host.Audio.PlayCount);
    }
}
