using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>
/// The main view drawn into a texture of its own pixel size, then onto the letterbox through the FXAA pass.
/// Under a software renderer this costs a fraction of 4× multisampling, which shades and stores every pixel
/// four times; the UI is drawn afterwards, straight onto the screen, so text stays crisp.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _view;

    public FxaaPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.FxaaFragment);
        _texel = Raylib.GetShaderLocation(_shader, "texelSize");
    }

    /// <summary>Starts drawing the view into the texture (made or remade at this size).</summary>
    public void Begin(int width, int height)
    {
        if (_view.Id == 0 || _view.Texture.Width != width || _view.Texture.Height != height)
        {
            if (_view.Id != 0)
            {
                Raylib.UnloadRenderTexture(_view);
            }
            _view = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_view.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_view);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>Ends the view and draws it, smoothed, onto <paramref name="destination"/> (screen units).</summary>
    public void End(Rectangle destination, int width, int height)
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // A negative source height: render textures are stored bottom row first.
        Raylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, width, -height), destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_view.Id != 0)
        {
            Raylib.UnloadRenderTexture(_view);
        }
        Raylib.UnloadShader(_shader);
    }
}
