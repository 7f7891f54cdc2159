namespace Quill.Services;

public struct ChannelConfig
{
    public Channel channel;
    public string buildCfg;
    public string dynamicConfig;
}
