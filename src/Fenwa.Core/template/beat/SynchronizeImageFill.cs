/*
 * Moves Image.FillAmount to BeatAmount on a beat and back towards RestAmount between beats, using
 * SoundSyncer's beat test and MoveFloat.
 */
using Fenwa.Engine.Routines;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>Fills the image on its object on every beat; pairs with the level meter.</summary>
public class SynchronizeImageFill : SoundSyncer
{
    public float BeatAmount;
    public float RestAmount;
    public bool _IsAffectedToUserSetting;
    public string Speed = "";
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, ImageFill(BeatAmount));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Tested after the base step, which may just have called OnBeat. At 60 frames per second
        // and the default rate the factor is 7/60, so a fill of 1 resting at 0 drops to about
        // 0.883.
        if (!m_isBeat && GetComponent<Image>() is { } image)
            image.FillAmount = Lerp(image.FillAmount, RestAmount, RestFactor);
    }

    public override void OnStart()
    {
    }

    IEnumerator<Wait?> ImageFill(float target)
    {
        var image = GetComponent<Image>();
        return image is null ? NothingToMove() : MoveFloat(image.FillAmount, target, v => image.FillAmount = v);
    }
}
