using System.Reflection;
using Nimbel.Testing;
using Xunit.Sdk;

namespace Nimbel.Engine.Raylib.Tests;

/// <summary>Each test of the class holds the test screen alone while it runs (see <see cref="ScreenLock"/>).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TakesScreenAttribute : BeforeAfterTestAttribute
{
    private ScreenLock? _lock;

    public override void Before(MethodInfo methodUnderTest) => _lock = ScreenLock.Take();

    public override void After(MethodInfo methodUnderTest)
    {
        _lock?.Dispose();
        _lock = null;
    }
}
