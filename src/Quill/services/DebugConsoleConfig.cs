using Quill.Shell;

namespace Quill.Services;

/// <summary>The debug console's settings ("SingtonConfig/DebugConsoleConfig"): the nine-digit code that opens it.</summary>
public sealed class DebugConsoleConfig : ConfigAssetSingleton<DebugConsoleConfig>
{
    public string access_code = "";
}
