namespace Convoy.Desktop;

internal static class Program
{
    private static int Main()
    {
        return 0;
    }
}
