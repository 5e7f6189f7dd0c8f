
namespace daFramework;

/// <summary>The place of an iOS host: nothing is sent and nothing calls it.</summary>
public static class native_ios
{
    public static void SSendToIOS(string key, string method, Dictionary<string, string>? map)
    {
        if (map is not null) _ = Util_Json.toJson(map);
    }
}
