using System.Text.RegularExpressions;
using Fenwa.Engine.Host;

namespace Fenwa.Desktop.Host;

/// <summary>
/// An answer a script gives to a host call in place of the table's: the host message
/// <see cref="To"/>.<see cref="Method"/>(<see cref="Arg"/>), where "{0}", "{1}", ... stand for the
/// call's arguments (the activity first); a null <see cref="Arg"/> means the call gets no answer.
/// </summary>
public sealed partial record ScriptAnswer(string Call, string To, string Method, string? Arg)
{
    [GeneratedRegex(@"\{(\d{1,3})\}")]
    private static partial Regex Placeholder();

    /// <summary>The message text for <paramref name="call"/>; an argument it lacks reads as "".</summary>
    public string Fill(HostCall call) => Placeholder().Replace(Arg ?? "", m =>
    {
        int i = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return i < call.Args.Length ? CallLog.Text(call.Args[i]) : "";
    });

    public override string ToString() => Arg is null ? $"{Call} with no answer" : $"{Call} with {To}.{Method}(\"{Arg}\")";
}
