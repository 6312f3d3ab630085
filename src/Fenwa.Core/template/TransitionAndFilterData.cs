namespace Vexa;

/// <summary>The host's list of filter and transition templates, in the order their thumbnails are built.</summary>
[Serializable]
public class TransitionAndFilterData
{
    [Serializable]
    public class FilterData
    {
        public string? FilterPath;
        public string? FilterPrefabName;
        public string? FilterName;
    }

    [Serializable]
    public class TransitionData
    {
        public string? TransitionPath;
        public string? TransitionPrefabName;
        public string? TransitionName;
    }

    public FilterData[]? MyFilterData;
    public TransitionData[]? MyTransitionData;
}
