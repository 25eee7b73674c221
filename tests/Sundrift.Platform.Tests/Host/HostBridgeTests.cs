/*
 * Checks that the host bridge constructs registered classes by name, calls their methods by name,
 * and turns failures into HostException. The two nested classes are the targets: one that works
 * and one that cannot be built without an argument.
 */
using Sundrift.Platform.Host;

namespace Sundrift.Platform.Tests.Host;

public class HostBridgeTests
{
    public sealed class Service
    {
        /// <summary>
        /// Counts constructions, including those made through Make. It is static and outlives a
        /// test, so callers compare it with an earlier reading and not with a fixed number.
        /// </summary>
        public static int Made;

        public Service() => Made++;

        public string Echo(string a, string b) => a + b;

        public void Fail() => throw new InvalidOperationException("inside");

        public static Service Make() => new();
    }

    /// <summary>
    /// The primary constructor is the sole one, so there is no way to build this class without an
    /// argument.
    /// </summary>
    public sealed class NoDefaultCtor(int x)
    {
        public int X { get; } = x;
    }

    [Fact]
    public void ClassesAreConstructedAndCalledByName()
    {
        var bridge = new HostBridge();
        bridge.Register<Service>("com.example.Service");
        var before = Service.Made;
        var obj = bridge.Construct("com.example.Service");
        Assert.Equal(before + 1, Service.Made);
        Assert.Equal("ab", obj.Call<string>("Echo", "a", "b"));
        // A returned object comes back wrapped in a HostObject, and Instance gives the real one.
        Assert.IsType<Service>(bridge.CallStatic<HostObject>("com.example.Service", "Make")!.Instance);
    }

    [Fact]
    public void MissingClassesMethodsAndFailuresRaiseHostExceptions()
    {
        var bridge = new HostBridge();
        bridge.Register<Service>("S");
        bridge.Register<NoDefaultCtor>("N");
        var s = bridge.Construct("S");
        Assert.Contains("ClassNotFound", Assert.Throws<HostException>(() => bridge.Construct("missing")).Message);
        Assert.Contains("NoSuchMethod", Assert.Throws<HostException>(() => s.Call("Nope")).Message);
        // The method exists but takes two arguments, so a wrong argument count is reported like an
        // unknown name.
        Assert.Contains("NoSuchMethod", Assert.Throws<HostException>(() => s.Call("Echo", "only one")).Message);
        // The text of the exception thrown inside the method must survive in the HostException.
        Assert.Contains("inside", Assert.Throws<HostException>(() => s.Call("Fail")).Message);
        Assert.Throws<HostException>(() => bridge.Construct("N"));
    }
}
