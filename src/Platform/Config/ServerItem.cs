/*
 * Entry of GlobalConfig.servers, whose JSON keys must match these field names exactly.
 */
namespace Platform.Config;

public sealed class ServerItem
{
    public string name = "";
    public string url = "";
    public string serviceId = "";
    public ServerMode serverMode;
    public List<int> platforms = new();
}
