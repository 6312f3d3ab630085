using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// Shows only the card row of the editor's frame size among a panel group's rows (children 0, 1
/// and 2 for sizes "0", "1" and "2"), so the cards of the other sizes do not show through.
/// </summary>
public class SizeRows : Component
{
    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();

    void Apply()
    {
        var size = Exists(ExportController.instance) ? ExportController.instance!.CurrentSize : null;
        var o = SceneObject;
        for (int i = 0; i < o.ChildCount && i < 3; i++)
        {
            var row = o.GetChild(i);
            bool on = size == i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (row.ActiveSelf != on) row.SetActive(on);
        }
    }
}
