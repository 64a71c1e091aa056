namespace Quilmere.ContentBuilder;

/// <summary>One stage of the content build. Steps are found by reflection and run in <see cref="Order"/>.</summary>
public interface IBuildStep
{
    string Name { get; }
    int Order { get; }
    void Run(BuildContext context);
}
