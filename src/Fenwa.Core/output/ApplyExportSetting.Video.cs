using Fenwa.Engine.UI;

namespace Vexa;

public partial class ApplyExportSetting
{
    public static ApplyExportSetting? instance;

    public RawImage? _VideoRendererBack;
    public RawImage? _SetFitTOScale;
    public RawImage? _SetOriginal;
    public RawImage? _SetStretch;

    /// <summary>Starts the load chain once the user video's first picture is in the video images.</summary>
    public Action? LoadVexaMusicAfterVideo;

    protected override void OnCreated() => instance = this;
}
