using System.Reflection;
using Hollen.Engine;
using Xunit.Sdk;

[assembly: Hollen.Tests.NoWorldLeftCurrent]

namespace Hollen.Tests;

/// <summary>
/// Fails the test that leaves a world current on its thread, so the fault shows where it is
/// made and not in whichever test the runner happens to put on that thread next.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class NoWorldLeftCurrentAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        if (World.Current is { } w)
            throw new XunitException($"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name} left a world current on its thread ({w.Objects.Count} objects)");
    }
}
