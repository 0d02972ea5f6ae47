using Loom;

namespace Vistrel;

/// <summary>Shows a slider's position: the filled image's fill amount follows the slider's normalised value.</summary>
public sealed class TavirSliderFill : Behaviour
{
    public Slider? slider;
    public Image? fill;

    protected override void OnLateUpdate()
    {
        if (slider == null || fill == null) return;
        float v = slider.normalizedValue;
        if (fill.fillAmount != v) fill.fillAmount = v;
    }
}
