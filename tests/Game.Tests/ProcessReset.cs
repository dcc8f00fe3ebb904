using System.Reflection;
using Xunit.Sdk;
using Flowerbed.Game.Core;

[assembly: Game.Tests.ResetProcessAfterEachTest]

namespace Game.Tests;

/// <summary>
/// After every test the whole process goes back to how a fresh start finds it, so no test sees
/// what another left behind, whatever order they run in.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ResetProcessAfterEachTestAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => ProcessState.Reset();
}
