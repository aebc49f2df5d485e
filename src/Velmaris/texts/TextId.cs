namespace Velmaris.Texts;

/// <summary>
/// Every player-visible text of the game, by where it shows; the name is the key in
/// <c>Resources/Strings/&lt;language&gt;.json</c> and starts with its <see cref="TextGroup"/>. The comments
/// give the zh-CN text. A new key goes here, at the same place in <see cref="TextKeys.Names"/>, and into
/// every table beside it (zh-CN, en; the tests check they all agree, placeholders included).
/// </summary>
public enum TextId
{
    /// <summary>星砌楼阁</summary>
    AppTitle,
    /// <summary>V E L M A R I S</summary>
    AppSubtitle,
    /// <summary>经典</summary>
    AppSkinClassic,

    /// <summary>正在连接服务器…</summary>
    SplashConnecting,
    /// <summary>网络连接失败，已离线进入（成绩暂不能提交）</summary>
    SplashOffline,
    /// <summary>{message}，已离线进入</summary>
    SplashOfflineBecause,
    /// <summary>重试</summary>
    SplashRetry,
    /// <summary>v{version}</summary>
    SplashVersion,

    /// <summary>最佳 {best}</summary>
    HomeBest,
    /// <summary>当前皮肤：{skin}  ›</summary>
    HomeSkin,
    /// <summary>开始游戏</summary>
    HomeStart,
    /// <summary>商店</summary>
    HomeMenuShop,
    /// <summary>打赏</summary>
    HomeMenuTip,
    /// <summary>排行榜</summary>
    HomeMenuLeaderboard,
    /// <summary>订单</summary>
    HomeMenuOrders,
    /// <summary>设置</summary>
    HomeMenuSettings,
    /// <summary>♥ 支持者</summary>
    HomeSupporter,
    /// <summary>欢迎来到星砌楼阁！</summary>
    HomeWelcome,
    /// <summary>&lt;color=#FF9B2F&gt;&lt;b&gt;【离线模式】&lt;/b&gt;&lt;/color&gt;网络恢复后成绩和购买才能同步</summary>
    HomeOffline,
    /// <summary>&lt;color=#FFB14E&gt;&lt;b&gt;【公告】&lt;/b&gt;&lt;/color&gt;{text}</summary>
    HomeAnnouncement,

    /// <summary>登录</summary>
    LoginTabLogin,
    /// <summary>注册</summary>
    LoginTabRegister,
    /// <summary>账号</summary>
    LoginUser,
    /// <summary>密码</summary>
    LoginPassword,
    /// <summary>登录</summary>
    LoginButton,
    /// <summary>账号：4~20 位字母、数字或下划线</summary>
    LoginRegUser,
    /// <summary>密码：6~64 位</summary>
    LoginRegPassword,
    /// <summary>确认密码</summary>
    LoginRegPasswordAgain,
    /// <summary>昵称（可选，最多 12 字）</summary>
    LoginRegNickname,
    /// <summary>邮箱（可选）</summary>
    LoginRegEmail,
    /// <summary>邮箱用于匹配支付，建议填写与 Payhip 付款一致的邮箱</summary>
    LoginRegEmailHint,
    /// <summary>注册并开始</summary>
    LoginRegButton,
    /// <summary>新玩家注册即送金币和钻石</summary>
    LoginRegGift,
    /// <summary>账号需要 4~20 位字母、数字或下划线</summary>
    LoginUsernameInvalid,
    /// <summary>密码长度需要 6~64 位</summary>
    LoginPasswordLength,
    /// <summary>两次输入的密码不一致</summary>
    LoginPasswordMismatch,
    /// <summary>昵称最多 12 个字</summary>
    LoginNicknameLong,
    /// <summary>昵称包含不支持的字符</summary>
    LoginNicknameChars,
    /// <summary>邮箱太长</summary>
    LoginEmailLong,
    /// <summary>邮箱格式不正确</summary>
    LoginEmailFormat,
    /// <summary>注册成功，欢迎你，{name}！</summary>
    LoginWelcomeNew,
    /// <summary>欢迎回来，{name}</summary>
    LoginWelcomeBack,
    /// <summary>登录失败：服务器没有返回令牌</summary>
    LoginNoToken,
    /// <summary>登录中…</summary>
    LoginBusy,
    /// <summary>注册中…</summary>
    LoginRegistering,

    /// <summary>点击屏幕放置方块</summary>
    RunHint,
    /// <summary>最佳 {best}</summary>
    RunBest,
    /// <summary>完美!</summary>
    RunPerfect,
    /// <summary>太完美了!</summary>
    RunPerfectGreat,
    /// <summary>连击 ×{combo}</summary>
    RunCombo,
    /// <summary>连击 ×{combo}  方块变大!</summary>
    RunComboGrow,
    /// <summary>放弃本局？</summary>
    RunQuitTitle,
    /// <summary>返回主页后本局不计分，也不会提交成绩。</summary>
    RunQuitMessage,
    /// <summary>返回主页</summary>
    RunQuitOk,
    /// <summary>继续游戏</summary>
    RunQuitStay,
    /// <summary>使用复活卡继续（剩余 {cards}）</summary>
    RunReviveButton,
    /// <summary>本局 {score} 层，使用复活卡在原塔顶继续（每局 1 次）</summary>
    RunReviveInfo,
    /// <summary>复活成功！剩余复活卡 {cards} 张</summary>
    RunReviveSuccess,
    /// <summary>复活失败：{message}</summary>
    RunReviveFailed,
    /// <summary>差一点点！</summary>
    RunReviveTitle,
    /// <summary>使用复活卡继续</summary>
    RunReviveUse,
    /// <summary>使用中…</summary>
    RunReviveBusy,
    /// <summary>放弃，查看结算</summary>
    RunReviveGiveUp,
    /// <summary>游戏已暂停</summary>
    RunPaused,
    /// <summary>继续游戏</summary>
    RunResume,
    /// <summary>复活卡不足</summary>
    RunNoCards,
    /// <summary>未能取得本局成绩凭证，本局成绩将无法进入排行榜</summary>
    RunNoTicket,
    /// <summary>我的最佳 {score}</summary>
    RunGhostBest,
    /// <summary>第 {rank} 名 {name}</summary>
    RunGhostNext,
    /// <summary>超越自己的最佳！</summary>
    RunGhostPassedBest,
    /// <summary>超越第 {rank} 名！</summary>
    RunGhostPassedNext,
    /// <summary>点击落下</summary>
    RunHelpTapTitle,
    /// <summary>方块在塔顶来回滑动，点击屏幕或按空格键，让它落下。</summary>
    RunHelpTapBody,
    /// <summary>完美叠放</summary>
    RunHelpPerfectTitle,
    /// <summary>落点和下面的方块几乎完全对齐就是完美：方块吸附到位，一点也不会被切掉。</summary>
    RunHelpPerfectBody,
    /// <summary>连击变大</summary>
    RunHelpComboTitle,
    /// <summary>连续完美叠放形成连击，每连续 3 次完美，方块就会变大一些。</summary>
    RunHelpComboBody,
    /// <summary>点击继续</summary>
    RunHelpNext,
    /// <summary>开始吧</summary>
    RunHelpStart,
    /// <summary>跳过</summary>
    RunHelpSkip,
    /// <summary>完美!</summary>
    RunHelpPerfectWord,
    /// <summary>连击 ×3</summary>
    RunHelpComboWord,
    /// <summary>{step} / {steps}</summary>
    RunHelpStep,

    /// <summary>本局得分</summary>
    ResultCaption,
    /// <summary>★ 新纪录!</summary>
    ResultNewRecord,
    /// <summary>重新提交成绩</summary>
    ResultResubmit,
    /// <summary>再来一局</summary>
    ResultReplay,
    /// <summary>返回主页</summary>
    ResultHome,
    /// <summary>去商店买复活卡</summary>
    ResultBuyRevive,
    /// <summary>最佳</summary>
    ResultCellBest,
    /// <summary>排名</summary>
    ResultCellRank,
    /// <summary>完美</summary>
    ResultCellPerfects,
    /// <summary>最大连击</summary>
    ResultCellCombo,
    /// <summary>第 {rank} 名</summary>
    ResultRank,
    /// <summary>+{coins} 金币</summary>
    ResultCoins,
    /// <summary>离线模式：本局成绩未提交</summary>
    ResultOffline,
    /// <summary>离线模式不发放金币</summary>
    ResultOfflineCoins,
    /// <summary>正在提交成绩…</summary>
    ResultSending,
    /// <summary>提交太频繁，稍后自动重试…</summary>
    ResultTooFrequent,
    /// <summary>金币结算中…</summary>
    ResultPendingCoins,
    /// <summary>本局没有获得金币</summary>
    ResultNoCoins,
    /// <summary>金币未到账</summary>
    ResultCoinsLost,
    /// <summary>本局没有成绩凭证，成绩无法进入排行榜</summary>
    ResultUnverified,
    /// <summary>离线模式：上一局成绩未提交</summary>
    ResultAsideOffline,
    /// <summary>&lt;color=#FF5A68&gt;成绩提交失败：{message}&lt;/color&gt;</summary>
    ResultSubmitFailed,
    /// <summary>上一局成绩提交失败：{message}，金币未到账</summary>
    ResultAsideFailed,
    /// <summary>没有获得金币</summary>
    ResultAsideNoCoins,
    /// <summary>上一局成绩已提交，{coins}（本局没有成绩凭证，成绩无法进入排行榜）</summary>
    ResultAsideUnverified,
    /// <summary>上一局成绩已提交：{coins}{record}{rank}</summary>
    ResultAsideSent,
    /// <summary>，创造新纪录</summary>
    ResultAsideRecord,
    /// <summary>，排名第 {rank} 名</summary>
    ResultAsideRank,

    /// <summary>商店</summary>
    ShopTitle,
    /// <summary>钻石充值</summary>
    ShopTabGems,
    /// <summary>道具</summary>
    ShopTabItems,
    /// <summary>皮肤</summary>
    ShopTabSkins,
    /// <summary>暂未开放</summary>
    ShopNotOpen,
    /// <summary>已购买</summary>
    ShopSoldOut,
    /// <summary>钻石</summary>
    ShopGems,
    /// <summary>金币</summary>
    ShopCoins,
    /// <summary>花费 {price} {currency}</summary>
    ShopCost,
    /// <summary>购买皮肤</summary>
    ShopBuySkinTitle,
    /// <summary>{cost} 购买皮肤「{name}」并立即装备？</summary>
    ShopBuySkinQuestion,
    /// <summary>购买道具</summary>
    ShopBuyItemTitle,
    /// <summary>{cost} 购买「{name}」？</summary>
    ShopBuyItemQuestion,
    /// <summary>通过 Payhip 安全支付，付款完成后返回游戏自动到账</summary>
    ShopPayNote,
    /// <summary>暂时没有可购买的商品</summary>
    ShopNoProducts,
    /// <summary>暂时没有道具</summary>
    ShopNoItems,
    /// <summary>暂时没有皮肤</summary>
    ShopNoSkins,
    /// <summary>购买</summary>
    ShopBuy,
    /// <summary>购买中…</summary>
    ShopBuying,
    /// <summary>购买成功：{name}</summary>
    ShopBought,
    /// <summary>钻石不足</summary>
    ShopGemsShortTitle,
    /// <summary>钻石不够了，去充值一些钻石吧？</summary>
    ShopGemsShortQuestion,
    /// <summary>去充值</summary>
    ShopGemsShortOk,
    /// <summary>金币不足</summary>
    ShopCoinsShortTitle,
    /// <summary>金币不够了，多玩几局就能赚到金币（完美叠放奖励更多）。</summary>
    ShopCoinsShortMessage,
    /// <summary>装备中…</summary>
    ShopEquipping,
    /// <summary>已购买并装备「{name}」</summary>
    ShopBoughtEquipped,
    /// <summary>已装备「{name}」</summary>
    ShopEquippedToast,
    /// <summary>装备失败</summary>
    ShopEquipFailed,
    /// <summary>已拥有 {count}</summary>
    ShopOwned,
    /// <summary>✓ 使用中</summary>
    ShopInUse,
    /// <summary>已装备</summary>
    ShopEquipped,
    /// <summary>装备</summary>
    ShopEquip,
    /// <summary>&lt;color=#7FDFFF&gt;◆ {gems}&lt;/color&gt;</summary>
    ShopProductGems,
    /// <summary>&lt;color=#7FDFFF&gt;◆ {gems}&lt;/color&gt;（含赠送 {bonus}）</summary>
    ShopProductGemsBonus,
    /// <summary>&lt;color=#FFD65C&gt;● {coins}&lt;/color&gt;</summary>
    ShopProductCoins,
    /// <summary>皮肤·{name}</summary>
    ShopProductSkin,
    /// <summary>{name}×{count}</summary>
    ShopProductItem,

    /// <summary>订单记录</summary>
    OrdersTitle,
    /// <summary>还没有订单。去商店看看吧～</summary>
    OrdersEmpty,
    /// <summary>点击「待支付」的订单可以继续支付</summary>
    OrdersHint,
    /// <summary>加载更多</summary>
    OrdersMore,
    /// <summary>实付 {amount}</summary>
    OrdersPaid,
    /// <summary>继续支付 ›</summary>
    OrdersContinueLink,
    /// <summary>继续支付</summary>
    OrdersResumeTitle,
    /// <summary>「{name}」 {price}⏎将重新打开 Payhip 支付页面，完成后返回游戏自动到账</summary>
    OrdersResumeMessage,
    /// <summary>去支付</summary>
    OrdersResumeOk,

    /// <summary>打赏支持</summary>
    TipsTitle,
    /// <summary>感谢你的支持！</summary>
    TipsThanks,
    /// <summary>星砌楼阁由独立开发者制作，你的每一份打赏都会让它变得更好。</summary>
    TipsAbout,
    /// <summary>♥ 支持者</summary>
    TipsSupporter,
    /// <summary>♥ 打赏后获得「支持者」徽章和钻石回礼</summary>
    TipsPerk,
    /// <summary>给作者留言（可选，将展示在感谢墙）</summary>
    TipsPrompt,
    /// <summary>例如：好玩！继续加油</summary>
    TipsMessagePlaceholder,
    /// <summary>选择打赏档位</summary>
    TipsTiers,
    /// <summary>感谢墙</summary>
    TipsWall,
    /// <summary>我的累计打赏：还没有打赏</summary>
    TipsMyTotalNone,
    /// <summary>我的累计打赏：&lt;color=#FFCE45&gt;{amount}&lt;/color&gt;</summary>
    TipsMyTotal,
    /// <summary>↑ 自定义金额：在 Payhip 支付页填写金额，回赠钻石 = 实付美元 × {rate}</summary>
    TipsCustomNote,
    /// <summary>暂未开放打赏</summary>
    TipsClosed,
    /// <summary>最近打赏（共 {count} 次）</summary>
    TipsRecent,
    /// <summary>还没有人打赏，来做第一个支持者吧！</summary>
    TipsWallEmpty,
    /// <summary>支持者榜</summary>
    TipsTop,
    /// <summary>暂无</summary>
    TipsTopEmpty,
    /// <summary>“{message}”</summary>
    TipsQuoted,

    /// <summary>设置</summary>
    SettingsTitle,
    /// <summary>退出登录</summary>
    SettingsLogout,
    /// <summary>确定要退出当前账号吗？</summary>
    SettingsLogoutQuestion,
    /// <summary>已退出登录</summary>
    SettingsLoggedOut,
    /// <summary>音效</summary>
    SettingsSound,
    /// <summary>震动</summary>
    SettingsVibrate,
    /// <summary>未登录</summary>
    SettingsNotLoggedIn,
    /// <summary>未填写邮箱</summary>
    SettingsNoEmail,
    /// <summary>字体：Noto Sans SC（SIL Open Font License 1.1）</summary>
    SettingsFontCredit,
    /// <summary>{name}（账号 {username}）</summary>
    SettingsAccount,
    /// <summary>邮箱 {email}</summary>
    SettingsEmail,
    /// <summary>星砌楼阁 v{version}</summary>
    SettingsVersion,
    /// <summary>星砌楼阁 v{version} ({build})</summary>
    SettingsVersionBuild,
    /// <summary>服务器 {url}</summary>
    SettingsServer,
    /// <summary>语言</summary>
    SettingsLanguage,
    /// <summary>简体中文 (the language's own name, the same in every table)</summary>
    SettingsLanguageZhCn,
    /// <summary>English (the language's own name, the same in every table)</summary>
    SettingsLanguageEn,
    /// <summary>最佳高度标记</summary>
    SettingsGhost,
    /// <summary>音乐</summary>
    SettingsMusic,
    /// <summary>未连接手柄，桌面上无法震动</summary>
    SettingsNoGamepad,

    /// <summary>排行榜</summary>
    LeaderboardTitle,
    /// <summary>♥ 支持者</summary>
    LeaderboardSupporter,
    /// <summary>还没有成绩</summary>
    LeaderboardNoScore,
    /// <summary>我</summary>
    LeaderboardMe,
    /// <summary>还没有人上榜，快去创造第一个纪录吧！</summary>
    LeaderboardEmpty,
    /// <summary>最佳 {best}</summary>
    LeaderboardBest,
    /// <summary>{name}  ♥</summary>
    LeaderboardSupporterName,
    /// <summary>我的位置</summary>
    LeaderboardFindMe,

    /// <summary>回放</summary>
    ReplayTitle,
    /// <summary>速度</summary>
    ReplaySpeed,
    /// <summary>暂停</summary>
    ReplayPause,
    /// <summary>继续</summary>
    ReplayResume,
    /// <summary>上一步</summary>
    ReplayPrevious,
    /// <summary>下一步</summary>
    ReplayNext,
    /// <summary>重新开始</summary>
    ReplayRestart,
    /// <summary>返回排行榜</summary>
    ReplayBackToBoard,
    /// <summary>退出回放</summary>
    ReplayQuit,
    /// <summary>回放得分与排行榜一致</summary>
    ReplayMatch,
    /// <summary>回放得分与排行榜不一致</summary>
    ReplayMismatch,
    /// <summary>回放得分</summary>
    ReplayReplayedScore,
    /// <summary>排行榜得分</summary>
    ReplayBoardScore,
    /// <summary>完美 {perfects} / {boardPerfects}    最大连击 {combo} / {boardCombo}</summary>
    ReplayStats,
    /// <summary>{made} / {count}</summary>
    ReplayProgress,
    /// <summary>{factor}×</summary>
    ReplaySpeedCaption,
    /// <summary>保存回放</summary>
    ReplaySave,
    /// <summary>回放已保存到 {path}</summary>
    ReplaySaved,
    /// <summary>回放保存失败：{message}</summary>
    ReplaySaveFailed,
    /// <summary>▶</summary>
    ReplayWatch,
    /// <summary>回放文件已损坏</summary>
    ReplayFileDamaged,
    /// <summary>回放文件来自更新的版本，请更新游戏后再看</summary>
    ReplayFileTooNew,
    /// <summary>回放文件来自旧版本，无法回放</summary>
    ReplayFileTooOld,

    /// <summary>正在等待支付…</summary>
    PaymentWaiting,
    /// <summary>网络不稳定，正在重试…</summary>
    PaymentRetrying,
    /// <summary>还没有查到支付结果。已付款请点「我已完成支付」，或稍后在「订单记录」查看</summary>
    PaymentGaveUp,
    /// <summary>订单已保留，可在「订单记录」里继续支付</summary>
    PaymentKept,
    /// <summary>无法打开浏览器，请复制支付链接，在浏览器中打开完成支付</summary>
    PaymentNoBrowser,
    /// <summary>还没有确认到你的付款。请先在支付页完成付款，稍后再点「我已完成支付」</summary>
    PaymentNotConfirmed,
    /// <summary>该商品暂未开放购买</summary>
    PaymentNotOpen,
    /// <summary>该商品限购，你已经买过了</summary>
    PaymentLimitReached,
    /// <summary>确认支付</summary>
    PaymentConfirmTitle,
    /// <summary>去支付</summary>
    PaymentConfirmOk,
    /// <summary>将跳转到 Payhip 安全支付页面，支付 {price}，完成后返回游戏自动到账</summary>
    PaymentConfirmMessage,
    /// <summary>将跳转到 Payhip 安全支付页面，支付 {price}，完成后返回游戏自动到账⏎⏎&lt;color=#FFCE45&gt;自定义金额：请在 Payhip 支付页填写打赏金额（最低 $1），按实付金额每 $1 回赠 {rate} 钻石。&lt;/color&gt;</summary>
    PaymentConfirmCustomMessage,
    /// <summary>服务器没有返回订单号，请稍后再试</summary>
    PaymentNoOrderNumber,
    /// <summary>订单号无效，请稍后在「订单记录」查看或重新下单</summary>
    PaymentBadOrderNumber,
    /// <summary>正在创建订单…</summary>
    PaymentCreating,
    /// <summary>无法下单</summary>
    PaymentCannotOrder,
    /// <summary>网络错误</summary>
    PaymentNetworkTitle,
    /// <summary>等待支付中… 已等待 {minutes}:{seconds}</summary>
    PaymentWaited,
    /// <summary>付款核对中</summary>
    PaymentCheckingTitle,
    /// <summary>已收到付款，正在核对，稍后自动到账。⏎如有疑问请联系客服并提供订单号：⏎{order}</summary>
    PaymentCheckingMessage,
    /// <summary>订单已关闭</summary>
    PaymentClosedTitle,
    /// <summary>订单「{name}」已关闭，未扣款。如需购买请重新下单。</summary>
    PaymentClosedMessage,
    /// <summary>订单已退款</summary>
    PaymentRefundedTitle,
    /// <summary>订单「{name}」{status}。</summary>
    PaymentRefundedMessage,
    /// <summary>查询订单失败：{message}</summary>
    PaymentQueryFailed,
    /// <summary>感谢你的支持！</summary>
    PaymentTipThanksTitle,
    /// <summary>打赏 {amount} 已到账，你获得了「支持者」徽章</summary>
    PaymentTipThanksMessage,
    /// <summary>支付成功</summary>
    PaymentSuccessTitle,
    /// <summary>「{name}」已到账</summary>
    PaymentSuccessMessage,
    /// <summary>钻石</summary>
    PaymentRewardGems,
    /// <summary>金币</summary>
    PaymentRewardCoins,
    /// <summary>+{amount}</summary>
    PaymentRewardAmount,
    /// <summary>新皮肤</summary>
    PaymentRewardNewSkin,
    /// <summary>×{count}</summary>
    PaymentRewardCount,
    /// <summary>等待支付结果</summary>
    PaymentWaitTitle,
    /// <summary>我已完成支付</summary>
    PaymentPaidButton,
    /// <summary>重新打开支付页</summary>
    PaymentReopen,
    /// <summary>稍后再说</summary>
    PaymentLater,
    /// <summary>太好了</summary>
    PaymentGreat,
    /// <summary>订单号  {order}</summary>
    PaymentOrderNo,
    /// <summary>完成支付后返回游戏，会自动到账</summary>
    PaymentWaitHint,
    /// <summary>复制链接</summary>
    PaymentCopyLink,
    /// <summary>支付链接已复制，请在浏览器中打开</summary>
    PaymentLinkCopied,

    /// <summary>取消</summary>
    DialogCancel,
    /// <summary>知道了</summary>
    DialogGotIt,
    /// <summary>加载中…</summary>
    DialogLoading,
    /// <summary>重试</summary>
    DialogRetry,
    /// <summary>退出游戏</summary>
    DialogQuitTitle,
    /// <summary>确定要退出星砌楼阁吗？</summary>
    DialogQuitQuestion,
    /// <summary>退出</summary>
    DialogQuitOk,
    /// <summary>再玩会儿</summary>
    DialogQuitStay,
    /// <summary>{prefix}：{message}</summary>
    DialogErrorWithPrefix,
    /// <summary>账号已被封禁</summary>
    DialogBannedTitle,

    /// <summary>钻石 +{gems}</summary>
    FormatRewardGems,
    /// <summary>金币 +{coins}</summary>
    FormatRewardCoins,
    /// <summary>皮肤「{name}」</summary>
    FormatRewardSkin,
    /// <summary>{name} ×{count}</summary>
    FormatRewardItem,
    /// <summary>刚刚</summary>
    FormatJustNow,
    /// <summary>{minutes} 分钟前</summary>
    FormatMinutesAgo,
    /// <summary>{hours} 小时前</summary>
    FormatHoursAgo,
    /// <summary>{days} 天前</summary>
    FormatDaysAgo,

    /// <summary>网络连接失败，请检查网络后重试</summary>
    ErrorNetworkFailed,
    /// <summary>请求超时，请检查网络后重试</summary>
    ErrorNetworkTimeout,
    /// <summary>内置服务器无法启动：{reason}</summary>
    ErrorEmbeddedServer,
    /// <summary>{message}（数据目录 {dir}）</summary>
    ErrorEmbeddedServerDetail,
    /// <summary>请求失败</summary>
    ErrorRequestFailed,
    /// <summary>数据解析失败：{detail}</summary>
    ErrorUnreadable,
    /// <summary>服务器开小差了（HTTP {status}），请稍后再试</summary>
    ErrorServerStatus,
    /// <summary>登录已变更，请重试</summary>
    ErrorSessionChanged,
    /// <summary>登录已过期，请重新登录</summary>
    ErrorLoginExpired,
    /// <summary>登录已失效，请重新登录</summary>
    ErrorTokenInvalid,
    /// <summary>账号或密码错误</summary>
    ErrorBadLogin,
    /// <summary>该账号已被注册，换一个试试吧</summary>
    ErrorUsernameTaken,
    /// <summary>账号已被封禁，如有疑问请联系客服</summary>
    ErrorBanned,
    /// <summary>该商品限购，你已经买过了</summary>
    ErrorSoldOut,
    /// <summary>钻石不足</summary>
    ErrorGemsShort,
    /// <summary>金币不足</summary>
    ErrorCoinsShort,
    /// <summary>{item}不足</summary>
    ErrorItemShort,
    /// <summary>请求方法不支持</summary>
    ErrorMethodNotAllowed,
    /// <summary>请求内容过大</summary>
    ErrorTooLarge,
    /// <summary>服务器内部错误，请稍后再试</summary>
    ErrorInternal,
    /// <summary>服务暂不可用，请稍后再试</summary>
    ErrorUnavailable,
}
