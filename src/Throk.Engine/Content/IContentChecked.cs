namespace Throk.Engine.Content;

/// <summary>
/// A component that can tell, once its scene or template is built, whether what it names
/// fits the objects around it (an animator's tracks find their children). The content
/// check reports each message as a problem of the component's object.
/// </summary>
public interface IContentChecked
{
    IEnumerable<string> CheckContent();
}
