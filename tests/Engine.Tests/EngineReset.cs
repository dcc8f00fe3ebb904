using System.Reflection;
using Xunit.Sdk;

[assembly: Engine.Tests.ResetEngineAfterEachTest]

namespace Engine.Tests;

/// <summary>After every test the engine goes back to how a fresh start finds it, whatever order the tests run in.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ResetEngineAfterEachTestAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        EngineLoop.ResetEngine();
        Calendar.Clock = new SystemClock();
        AudioMixer.Reset();
        Engine.UI.Text.SizeScale = 1f;
    }
}
