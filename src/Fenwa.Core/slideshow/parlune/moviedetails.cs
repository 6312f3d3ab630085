namespace Parlune;

/// <summary>
/// The movie details record: the day, the month and the other texts of a Parlune theme, exchanged
/// with the host's text editor as JSON (keys in this order).
/// </summary>
[Serializable]
#pragma warning disable CS8981 // the record's name is the one the host knows
public class moviedetails
#pragma warning restore CS8981
{
    public string Bdate = "0";
    public string Bmonth = "0";
    /// <summary>The other texts in the order of the theme's text elements; null while absent.</summary>
    public string[]? data;

    public bool HasData => data is { Length: > 0 };
}
