namespace Vexa.Ombrel;

/// <summary>A title's dates and lines as a record; each title load clears the export state's copy.</summary>
[Serializable]
public class TitleTextData
{
    public string Bdate = "";
    public string Bmonth = "";
    public List<string> data = new();
}
