using Velmora.Engine;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Scene();
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(1f / 60f);
        }
        scene.Quit();
        return 0;
    }
}
