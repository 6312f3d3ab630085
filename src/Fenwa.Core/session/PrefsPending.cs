namespace Vexa;
// temporary until the engine's preference store lands
static class PrefsPending { public static readonly Dictionary<string, string> Values = new(); public static string GetString(string key) => Values.GetValueOrDefault(key, ""); }
