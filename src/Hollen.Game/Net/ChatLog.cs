using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The chat log.</summary>
public class ChatLog : Component
{
}
