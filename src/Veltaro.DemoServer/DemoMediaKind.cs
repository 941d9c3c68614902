/*
 * Decides whether PlanJobs encodes clips or a single still picture.
 */
namespace Veltaro.DemoServer;

internal enum DemoMediaKind
{
    Video,
    Photo,
}
