namespace Tideworks.Engine;

/// <summary>
/// A component whose content values describe more content to make: a belt root that lays out its
/// flaps, for example. The loader calls <see cref="BuildContent"/> once per build of a level (or
/// template), after every field value is set and before the content checks, so what the step makes
/// is checked and enters the scene like content written by hand. Nothing of the scene exists yet:
/// the step works on detached objects and must not reach for a scene, its clock or its log.
/// </summary>
public interface IContentBuildStep
{
    void BuildContent();
}
