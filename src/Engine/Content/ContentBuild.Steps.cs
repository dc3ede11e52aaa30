namespace Tideworks.Engine;

// The build steps: components that make further content from their values (IContentBuildStep) run
// between the values pass and the checks, in the order they were written.
internal sealed partial class ContentBuild
{
    private void RunBuildSteps()
    {
        // A step may add components and objects; only those written in the content run as steps.
        int count = _checks.Count;
        for (int i = 0; i < count; i++)
        {
            var (target, _) = _checks[i];
            if (target is not IContentBuildStep step || _faulted.Contains(target)) continue;
            try
            {
                step.BuildContent();
            }
            catch (Exception ex)
            {
                var origin = _origins[target];
                string where = target is Component c ? PathOf(c.SceneObject) : ((DataAsset)target).AssetName;
                _faulted.Add(target);
                Faults.Add(origin.File, origin.Line, where, target.GetType().Name, $"the content build step failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
