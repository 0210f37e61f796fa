/*
 * Prints one status line and exits with 0, whatever the arguments.
 */
namespace Gloam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gloam: the desktop host is on its way; run the tests with 'dotnet test'.");
        return 0;
    }
}
