/*
 * Holds FlashcardHost to restoring SceneRegistry: the flashcard scene is registered while the host
 * lives, and after disposal its presence and the build order match the state recorded beforehand.
 */
using Vantor.Engine;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Flashcards;

[Collection("App")]
public sealed class RegistryTests
{
    [Fact]
    public void The_host_leaves_the_scene_registry_as_it_found_it()
    {
        var wasThere = SceneRegistry.Contains(FlashcardsScene.Path);
        var order = SceneRegistry.BuildOrder.ToList();
        using (new FlashcardHost()) Assert.True(SceneRegistry.Contains(FlashcardsScene.Path));
        Assert.Equal(wasThere, SceneRegistry.Contains(FlashcardsScene.Path));
        Assert.Equal(order, SceneRegistry.BuildOrder);
    }
}
