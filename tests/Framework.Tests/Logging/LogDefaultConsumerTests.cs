using System.Reflection;
using System.Runtime.Loader;
using Engine.Diagnostics;

namespace Framework.Tests.Logging;

public sealed class LogDefaultConsumerTests
{
    // A fresh copy of the framework assembly has a log that nobody has touched yet; the engine assembly stays
    // shared, so what the copy writes arrives at this test's sink.
    [Fact]
    public void First_use_of_the_log_goes_to_a_default_engine_consumer()
    {
        var context = new AssemblyLoadContext("fresh-log", isCollectible: true);
        try
        {
            var framework = context.LoadFromAssemblyPath(typeof(Framework.Logging.Log).Assembly.Location);
            var log = framework.GetType("Framework.Logging.Log", throwOnError: true)!;
            var written = new List<EngineLogEntry>();
            using (EngineLog.Subscribe(written.Add))
                log.GetMethod("Info", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, ["first line"]);

            var consumer = log.GetField("Consumer", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
            Assert.Equal("Framework.Logging.EngineLogConsumer", consumer!.GetType().FullName);
            Assert.Equal(new EngineLogEntry(EngineLogEntryKind.Plain, "first line", null), Assert.Single(written));
        }
        finally
        {
            context.Unload();
        }
    }
}
