namespace Zorvan.Client.Social;

/// <summary>Raised by a Social tab when it becomes selected; the tasks its subscribers return are not awaited.</summary>
public delegate Task OnSelectedSocialState(SocialSceneState state);
