/*
 * Ties a scratch card, its progress meter and a script callback together. Frames do nothing until
 * SetUiCard has stored a loader; from then on each frame updates the card and measures it only if
 * the mask changed. When the meter reaches its threshold, its event runs the callback and starts a
 * new round.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Lua;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// Drives a scratch-off card shown in a UI loader and calls the scripts back once enough of it is scratched.
/// Added by the scripts to an object of theirs, or carried by an object template.
/// </summary>
public class ScratchCardManager : Component
{
    public const string MaskProgressCutOffField = "_CutOff";

    public bool ScratchSurfaceSpriteHasAlpha;
    public float MaskProgressCutOffValue = 0.33f;
    public Texture? EraseTexture;
    public Vector2 EraseTextureScale = Vector2.One;
    public ScratchCard Card = new();
    public EraseProgress Progress = new();
    public UiLoader? UiCard;
    public Shader MaskShader = Shader.Find("Emberveil/ScratchCard/Mask");
    public Shader BrushShader = Shader.Find("Emberveil/ScratchCard/Brush");
    public Shader MaskProgressShader = Shader.Find("Emberveil/ScratchCard/MaskProgress");
    public Shader MaskProgressCutOffShader = Shader.Find("Emberveil/ScratchCard/MaskProgressCutOff");
    public LuaCallback? OnEraseProgressValueAction;
    public Material? eraserMaterial;

    bool _subscribed;

    public void SetUiCard(UiLoader? uiCard)
    {
        if (uiCard == null) return;
        UiCard = uiCard;
        uiCard.Visible = true;
        Card.MaskMaterial = new Material(MaskShader);
        if (Card.EraserMaterial == null)
        {
            eraserMaterial = new Material(BrushShader) { MainTexture = EraseTexture };
            Card.EraserMaterial = eraserMaterial;
        }
        if (Card.ProgressMaterial == null)
        {
            if (ScratchSurfaceSpriteHasAlpha)
            {
                Card.ProgressMaterial = new Material(MaskProgressCutOffShader);
                Card.ProgressMaterial.SetFloat(MaskProgressCutOffField, MaskProgressCutOffValue);
            }
            else Card.ProgressMaterial = new Material(MaskProgressShader);
        }
        // Read back from the material, so one assigned to the card beforehand decides; null makes
        // the meter count every pixel. The default 0.33 becomes an alpha of at least 85 (0.33 *
        // 255 = 84.15, rounded up).
        Progress.CutOff = Card.ProgressMaterial.HasProperty(MaskProgressCutOffField) ? Card.ProgressMaterial.GetFloat(MaskProgressCutOffField) : null;
        Card.BrushScale = EraseTextureScale;
        Card.SetLoader(uiCard);
        // A second subscription would run the callback twice per round.
        if (_subscribed) return;
        _subscribed = true;
        Progress.OnProgressReached += OnEraseProgressValue;
    }

    public void SetEraseTexture(Texture? texture)
    {
        EraseTexture = texture;
        // Before SetUiCard creates the material, the texture is only stored and picked up there.
        if (eraserMaterial != null) eraserMaterial.MainTexture = texture;
    }

    public void OnSetEraseProgressValue(float perValue, LuaCallback? action)
    {
        Progress.ProgressPer = perValue;
        OnEraseProgressValueAction = action;
    }

    void OnEraseProgressValue()
    {
        // Returning here skips the reset, so the scratched mask stays and the meter won't report
        // again until its progress is reset.
        if (OnEraseProgressValueAction == null || !OnEraseProgressValueAction.IsValid) return;
        // Switched off before the callback, so a callback that switches scratching on again has
        // the last word.
        Card.IsScratching = false;
        OnEraseProgressValueAction.Invoke();
        ResetScratchCard();
    }

    public void SetScratchCardSwitch(bool isStart)
    {
        if (isStart) ClearScratchCard();
        Card.IsScratching = isStart;
    }

    public void ResetScratchCard()
    {
        Card.CreateMask();
        Card.IsFirstFrame = true;
        Progress.ResetProgress();
    }

    public void ClearScratchCard()
    {
        // The old mask stays until the next Update refills it, whereas ResetScratchCard replaces
        // it at once.
        Card.IsFirstFrame = true;
        Progress.ResetProgress();
    }

    protected override void OnFrame()
    {
        if (UiCard == null) return;
        Card.BrushScale = EraseTextureScale;
        Card.Update(UiRoot.HasInstance ? UiRoot.Instance : null);
        if (Card.Changed) Progress.Measure(Card);
    }
}
