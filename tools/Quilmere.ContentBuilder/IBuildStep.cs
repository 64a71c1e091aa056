namespace Quilmere.ContentBuilder;

/// <summary>One stage of the content build. Steps are found by reflection and run in <see cref="Order"/>.</summary>
public interface IBuildStep
{
    string Name { get; }
    int Order { get; }
    void Run(BuildContext context);

    /// <summary>
    /// Files and folders whose bytes decide this step's output; the incremental build skips the step while their
    /// hash (with the builder's source and the shared settings) is unchanged. Declare less than all of content/ only
    /// when the step surely reads nothing else, or a change there will not rebuild it.
    /// </summary>
    IEnumerable<string> Inputs(BuildContext context) => [context.ContentRoot];
}
