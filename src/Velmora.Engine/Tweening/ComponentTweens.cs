namespace Velmora.Engine;

/// <summary>Tween shortcuts on cameras and UI graphics; each tween targets its component, so it dies with it.</summary>
public static class ComponentTweens
{
    public static Tween DoFieldOfView(this Camera camera, float end, float duration) =>
        camera.Scene.Tweens().To(() => camera.FieldOfView, v => camera.FieldOfView = v, end, duration).SetTarget(camera);

    public static Tween DoColor(this Graphic graphic, Color end, float duration) =>
        graphic.Scene.Tweens().To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);

    /// <summary>Moves only the alpha; the colour channels may change meanwhile.</summary>
    public static Tween DoFade(this Graphic graphic, float endAlpha, float duration) =>
        graphic.Scene.Tweens().To(() => graphic.Alpha, v => graphic.Alpha = v, endAlpha, duration).SetTarget(graphic);

    public static Tween DoFillAmount(this Image image, float end, float duration) =>
        image.Scene.Tweens().To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    public static Tween DoFade(this CanvasGroup group, float endAlpha, float duration) =>
        group.Scene.Tweens().To(() => group.Alpha, v => group.Alpha = v, endAlpha, duration).SetTarget(group);
}
