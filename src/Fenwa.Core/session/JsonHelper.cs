using Fenwa.Engine.Data;

/// <summary>JSON of an array of records: an object whose one member "Items" holds the array.</summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonRecords.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    /// <summary>The wrapped array; malformed JSON throws <see cref="JsonRecordException"/>.</summary>
    public static T[] FromJson<T>(string json) => JsonRecords.FromJson<Wrapper<T>>(json).Items;
}
