using System.Reflection;
using Xunit.Sdk;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Calendar = Flowerbed.Engine.Core.Calendar;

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
        Text.SizeScale = 1f;
    }
}
