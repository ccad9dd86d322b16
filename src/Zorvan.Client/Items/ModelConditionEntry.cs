using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
namespace Zorvan.Client.Items;

/// <summary>One equip rule: key = item prototype id + "_" + character id; content is a note the test never reads.</summary>
public class ModelConditionEntry
{
    public string? key;
    public string? content;
}
