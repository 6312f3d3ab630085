namespace Fenwa.Engine.IO;

/// <summary>A stored record that can tell, after loading, what makes it unusable.</summary>
public interface ICheckedRecord
{
    /// <summary>Fills in missing parts that have an obvious default and adds each real problem to <paramref name="problems"/>.</summary>
    void Check(List<string> problems);
}
