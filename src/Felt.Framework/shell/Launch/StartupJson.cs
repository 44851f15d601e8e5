using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Framework.Managers;
using Framework.NetWork.Addr;

namespace Framework;

/// <summary>
/// Readers and writers made at build time for the records every start writes and reads (the event-log record,
/// the address service's hello messages and answers): their first use then builds nothing by reflection, which
/// costs milliseconds per type on the first frames. Other types still go through reflection.
/// </summary>
[JsonSerializable(typeof(BiManager.BiData))]
[JsonSerializable(typeof(BiManager.BiData_params))]
[JsonSerializable(typeof(BiManager.BiData_params_afData))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(HelloSendData))]
[JsonSerializable(typeof(HelloTcpSendData))]
[JsonSerializable(typeof(HelloRecvData))]
[JsonSerializable(typeof(HelloTcpRecvData))]
internal sealed partial class StartupJson : JsonSerializerContext
{
    private static IJsonTypeInfoResolver? _resolver;

    /// <summary>The records above from build-time metadata, every other type by reflection, as before.</summary>
    /// <remarks>Made on first use: the generated half of this class sets <see cref="Default"/> in its own static initialiser.</remarks>
    public static IJsonTypeInfoResolver Resolver => _resolver ??= JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver());
}
