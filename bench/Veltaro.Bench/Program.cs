/*
 * Passes the arguments after a leading menu-frame or video to that measurement, and otherwise all
 * to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args is ["menu-frame", .. var frameArgs])
{
    return Veltaro.Bench.MeasureMenuFrame.Run(frameArgs);
}

if (args is ["video", .. var rest])
{
    return await Veltaro.Bench.MeasureVideoDecode.RunAsync(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Veltaro.Bench.BenchmarkWorldStep).Assembly).Run(args);
return 0;
