// One window at a time: the window tests share the process's graphics context.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Gloam.Desktop.Tests
{
    internal static class ShowcaseSetup
    {
        // The tests run the showcase's scenes through the host, as its app does.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Use() => Gloam.Showcase.Showcase.Use();
    }
}
