using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// Gives a new guest a character and an outfit through the game's own server calls, and checks how a game shows a
/// player's racer: as that player's dressed character, not the stand-in figure.
/// </summary>
internal static class RacerAvatars
{
    /// <summary>The player's first character, with the starting items of <paramref name="wear"/> put on it; the save hears every answer.</summary>
    public static void Outfit(MatchTestClient player, string characterId, params (EquipmentSlotId Slot, string ItemId)[] wear)
    {
        var game = player.Game;
        var created = player.Await(() => game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = characterId }));
        player.Do(() => game.SaveManager.ReceiveCommonResponse(created));
        foreach (var (slot, itemId) in wear)
        {
            var item = Assert.Single(game.SaveManager.Items, i => i.ItemId == itemId);
            var worn = player.Await(() => game.NakamaService.RpcEquipEquipment(new EquipRequest
            {
                InstanceId = item.InstanceId, ItemId = itemId, CharacterId = characterId, SlotId = slot,
            }));
            player.Do(() => game.SaveManager.ReceiveCommonResponse(worn));
        }

        // The game reads its whole record after the first character, as the first-character screen does.
        var record = player.Await(() => game.NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        player.Do(() => game.SaveManager.ReceivePlayerInfoData(record));
        Assert.Equal(characterId, game.SaveManager.CurrentCharacterId);
    }

    public static CharacterEntity? RacerOf(MatchTestClient viewer, string userId)
    {
        viewer.Host.MakeCurrent();
        var racers = viewer.Host.Components.Of<CharacterEntity>();
        for (var i = 0; i < racers.Count; i++)
        {
            if (racers[i].IsAlive() && racers[i].PlayerData?.NakamaId == userId)
            {
                return racers[i];
            }
        }

        return null;
    }

    /// <summary>True once the viewer's racer of <paramref name="userId"/> has finished dressing its avatar.</summary>
    public static bool IsDressed(MatchTestClient viewer, string userId) =>
        RacerOf(viewer, userId) is { CharacterGraphic: { ShownModel: { } shown, avatarController: { } avatar } } && ReferenceEquals(shown, avatar.GameObject)
        && avatar.DressCount > 0 && avatar.GameObject.ActiveSelf;

    /// <summary>
    /// The viewer shows <paramref name="userId"/>'s racer as <paramref name="characterId"/>'s own body in its own colours,
    /// wearing <paramref name="costumes"/> (slot to model id; the character's base part where left out), standing on
    /// the racer's feet about as tall as its 2-high capsule and driven by the racer's animation.
    /// </summary>
    public static AvatarController AssertDressedAs(MatchTestClient viewer, string userId, string characterId, IReadOnlyDictionary<EquipmentSlotId, string>? costumes = null)
    {
        viewer.Host.MakeCurrent();
        var racer = RacerOf(viewer, userId) ?? throw new Xunit.Sdk.XunitException($"{viewer.Name} shows no racer of {userId}.");
        var graphic = racer.CharacterGraphic;
        var avatar = graphic.avatarController!;
        Assert.Same(avatar.GameObject, graphic.ShownModel);
        Assert.False(graphic.testCharacter!.ActiveSelf, "the stand-in figure is hidden");
        Assert.True(avatar.GameObject.ActiveInHierarchy, "the avatar is shown");
        Assert.Equal(characterId, avatar.CharacterId);

        var body = Assert.Single(avatar.BaseContainer!.Children).GameObject;
        Assert.Equal(AddressableConstant.Format(AddressableConstant.AvatarPath, "Avatar", characterId), body.Name);
        foreach (var slot in new[] { EquipmentSlotId.EquipmentSlotIdHair, EquipmentSlotId.EquipmentSlotIdUpper, EquipmentSlotId.EquipmentSlotIdLower, EquipmentSlotId.EquipmentSlotIdShoes, EquipmentSlotId.EquipmentSlotIdRightHand })
        {
            var expected = costumes?.GetValueOrDefault(slot) ?? avatar.DefaultEquipmentSlotDict[slot]!;
            Assert.Equal(AddressableConstant.Format(AddressableConstant.AvatarPath, "Costume", expected), avatar.MeshDict[slot].Name);
            Assert.Same(avatar.MeshContainer.ContainerDict[slot], avatar.MeshDict[slot].Transform.Parent);
        }

        // The body keeps the character's own paints: a fallback or a lost material would show as the plain grey one.
        var paints = avatar.BaseSkinnedMeshRenderer!.Materials.Select(m => m.Name).ToArray();
        Assert.Contains(paints, name => name.StartsWith("fur_", StringComparison.Ordinal) && !name.EndsWith("_plain", StringComparison.Ordinal));
        // Plain colours come either from the materials or from the palette picture a folded material samples.
        var materials = avatar.BaseSkinnedMeshRenderer.Materials;
        var colours = materials.Select(m => m.Color).Concat(materials.Where(m => m.Texture is not null).SelectMany(m => Texels(m.Texture!)));
        Assert.True(colours.Where(c => c != Color.White).Distinct().Count() >= 3, "the body is painted, not white");

        // Feet on the racer's ground, the head top about the capsule's height.
        var ground = racer.Transform.Position.Y;
        var feet = Math.Min(avatar.GetBone("bone_foot_l")!.Position.Y, avatar.GetBone("bone_foot_r")!.Position.Y) - ground;
        Assert.InRange(feet, 0.0f, 0.4f);
        var bounds = Bounds(avatar);
        Assert.InRange(bounds.Min.Y - ground, -0.3f, 0.3f);
        Assert.InRange(bounds.Max.Y - ground, 1.5f, 2.6f);

        // The racer's animation runs on the body, with every parameter the racer drives.
        var animator = graphic.Animator ?? throw new Xunit.Sdk.XunitException("The racer found no animator on its avatar.");
        Assert.Same(avatar.Animator!.Animator, animator);
        foreach (var parameter in CharacterParameters.Floats.Concat(CharacterParameters.Bools))
        {
            Assert.True(animator.HasParameter(Zorvan.Engine.Animation.Animator.StringToHash(parameter)), parameter);
        }

        Assert.Contains(racer.Renderers, r => ReferenceEquals(r, avatar.BaseSkinnedMeshRenderer));
        return avatar;
    }

    /// <summary>The union of the avatar's body and part meshes where they are now, without the culling padding.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(AvatarController avatar)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in avatar.GameObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (renderer.SharedMesh is not { } mesh)
            {
                continue;
            }

            renderer.UpdatePalette();
            var palette = renderer.Palette;
            var positions = mesh.Positions;
            var weights = mesh.BoneWeights;
            for (var v = 0; v < positions.Length; v++)
            {
                var moved = Vector3.Zero;
                for (var slot = 0; slot < 4; slot++)
                {
                    var weight = weights[v].Weights[slot];
                    if (weight > 0)
                    {
                        moved += Vector3.Transform(positions[v], palette[weights[v][slot]]) * weight;
                    }
                }

                min = Vector3.Min(min, moved);
                max = Vector3.Max(max, moved);
            }
        }

        return (min, max);
    }

    private static IEnumerable<Color> Texels(Zorvan.Engine.Rendering.Texture texture)
    {
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                yield return texture.GetPixel(x, y);
    }
}
