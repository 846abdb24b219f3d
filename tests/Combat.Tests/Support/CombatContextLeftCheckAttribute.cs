using System.Reflection;
using Combat.Core;
using Xunit.Sdk;

namespace Combat.Tests.Support;

/// <summary>
/// Fails the test that ends with a combat context still alive, so a leftover is blamed on the test that made it and
/// not cleaned up unnoticed by the next one; the leftover is disposed so that the tests after it start clean.
/// </summary>
public sealed class CombatContextLeftCheckAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        var left = CombatContext.Instance;
        if (left == null)
            return;
        left.Dispose();
        throw new InvalidOperationException(
            $"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name} left a combat context behind; dispose what the test made before it ends.");
    }
}
