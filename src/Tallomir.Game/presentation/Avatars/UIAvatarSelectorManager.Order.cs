namespace Tallomir.Game.Presentation;

public sealed partial class UIAvatarSelectorManager
{
    /// <summary>
    /// The built-in cells in panel order: male, female, male, female..., the rest of the longer list after the
    /// shorter one runs out.
    /// </summary>
    public static List<T> PanelOrder<T>(IReadOnlyList<T> male, IReadOnlyList<T> female)
    {
        var order = new List<T>(male.Count + female.Count);
        var n = Math.Max(male.Count, female.Count);
        for (var i = 0; i < n; i++)
        {
            if (i < male.Count) order.Add(male[i]);
            if (i < female.Count) order.Add(female[i]);
        }
        return order;
    }
}
