using Skyrope.Platform.Core;

namespace Skyrope.Game.traversal;

/// <summary>
/// The speed lines of rope flight: the children of <see cref="flyEffect_imgsParent"/> are the frames, shown one at a
/// time, each for 1 ÷ <see cref="animSpeed"/> seconds, with one empty frame between two images. The rope controller
/// starts it by setting <see cref="AnimState"/> and stops it with <see cref="StopFlyEffectAnim"/>.
/// </summary>
public sealed class OnAirPlayerFlyEffect : Component
{
    public SceneObject? flyEffect_imgsParent;
    public int total_Imgs;
    /// <summary>Playing.</summary>
    public bool AnimState;
    /// <summary>Time spent in the current image, in image units.</summary>
    public float delay_;
    /// <summary>Images per second.</summary>
    public float animSpeed = 2f;
    public int imgIndex;

    protected override void OnFirstActive()
    {
        total_Imgs = flyEffect_imgsParent != null ? flyEffect_imgsParent.Transform.ChildCount : 0;
    }

    protected override void OnAfterFrame()
    {
        if (AnimState) StartAnim();
    }

    /// <summary>One step of the image cycle.</summary>
    public void StartAnim()
    {
        if (flyEffect_imgsParent == null || total_Imgs <= 0) return;
        var images = flyEffect_imgsParent.Transform;
        int count = Math.Min(total_Imgs, images.ChildCount);
        if (count <= 0) return;
        if (imgIndex >= count || imgIndex < 0) imgIndex = 0;
        if (delay_ < 1f)
        {
            images.GetChild(imgIndex).Object.SetActive(true);
        }
        else if (imgIndex < total_Imgs)
        {
            images.GetChild(imgIndex).Object.SetActive(false);
            delay_ = 0f;
            imgIndex = imgIndex + 1 < count ? imgIndex + 1 : 0;
        }
        delay_ += Engine.Time.Delta * animSpeed;
    }

    /// <summary>Stops the cycle and hides every image; the cycle resumes where it was when started again.</summary>
    public void StopFlyEffectAnim()
    {
        AnimState = false;
        if (flyEffect_imgsParent == null) return;
        var images = flyEffect_imgsParent.Transform;
        for (int i = 0; i < images.ChildCount; i++)
        {
            var o = images.GetChild(i).Object;
            if (o.ActiveSelf) o.SetActive(false);
        }
    }
}
