
namespace daFramework;

/// <summary>The place of an iOS host: nothing is sent and nothing calls it.</summary>
public static class native_ios
{
    /// <summary>Stands in for a send to an iOS host: the map is turned into JSON and nothing is sent.</summary>
    /// <param name="key">The message key.</param>
    /// <param name="method">The method the host would run.</param>
    /// <param name="map">The message's values; null for none.</param>
    public static void SSendToIOS(string key, string method, Dictionary<string, string>? map)
    {
        if (map is not null) _ = Util_Json.toJson(map);
    }
}
