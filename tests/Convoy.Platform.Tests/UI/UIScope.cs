using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

/// <summary>Screen size and input are process-wide: each test sets its own and leaves them as found.</summary>
internal sealed class UIScope : IDisposable
{
    private readonly int _width;
    private readonly int _height;

    public UIScope(int width = 1080, int height = 1920)
    {
        _width = Screen.Width;
        _height = Screen.Height;
        Screen.Width = width;
        Screen.Height = height;
        Input.Reset();
    }

    public void Dispose()
    {
        Screen.Width = _width;
        Screen.Height = _height;
        Input.Reset();
    }
}
