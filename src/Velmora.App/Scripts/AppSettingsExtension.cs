using System.Globalization;
using Velmora.Client;

namespace Velmora.App;

public static class AppSettingsExtension
{
    /// <summary>The client's platform for the app's choice (the two share their numbers).</summary>
    /// <exception cref="ArgumentException">"invalid platform value: N" for a value that is neither.</exception>
    public static VMRPlatform ToVMRPlatform(this AppSettings.Platform platform) => platform switch
    {
        AppSettings.Platform.Velmora => VMRPlatform.Velmora,
        AppSettings.Platform.Enterprise => VMRPlatform.Enterprise,
        _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "invalid platform value: {0}", platform)),
    };
}
