namespace Kelvarn.Test;

/// <summary>
/// Random player names for the crowd and appearance cases: a head (a two-character word or a one-character
/// family name) followed by two given-name characters, each picked uniformly with repeats allowed.
/// </summary>
public static class CaseNames
{
    private const string GIVEN = "文武明华国建军平志伟东海红英芳玲霞秀兰美丽静敏燕云飞鹏杰涛斌强磊洋勇毅俊峰超浩宇轩然博睿哲思远航天翔宁安乐欣怡悦晨曦雪梅竹松柏林森山川河江湖泉波澜清风月星辰光辉耀阳春夏秋冬雨露霜虹彩锦绣琴棋书画诗词歌舞龙凤麟鹤鸿雁莺蝶菊荷莲桂桃李杏梨枫柳杨樱晴朗瑞祥福禄寿喜康泰嘉佳良善德仁义礼智信忠孝勤俭诚恒永久长青白玉金银珠宝石岩峻岳嵩昆仑晓昊旭昕晖琪瑶璐瑾瑜琳璇婷娜娟婉妍姝媛烨炎焱淼鑫晶品众犇骁骏驰腾跃奔凌霄穹苍澄澈汐沐涵明华文武安宁云飞雪梅星辰";

    private const string HEADS = "欧阳|司马|上官|诸葛|东方|西门|南宫|北堂|慕容|令狐|皇甫|长孙|宇文|独孤|公孙|轩辕|端木|百里|呼延|夏侯|尉迟|澹台|万俟|闻人|赫连|拓跋|钟离|太史|申屠|公冶|濮阳|淳于|单于|左丘|东郭|南门|羊舌|微生|梁丘|谷梁|宰父|第五|子车|乐正|壤驷|巫马|公良|赵|钱|孙|李|周|吴|郑|王|冯|陈|褚|卫|蒋|沈|韩|杨|朱|秦|尤|许|何|吕|施|张|孔|曹|严|华|金|魏|陶|姜|戚|谢|邹|喻|柏|水|窦|章|云|苏|潘|葛|奚|范|彭|郎|鲁|韦|昌|马|苗|凤|花|方|俞|任|袁|柳|酆|鲍|史|唐|费|廉|岑|薛|雷|贺|倪|漆雕|颛孙";

    /// <summary>The given-name characters, one a string (219, some twice).</summary>
    public static readonly IReadOnlyList<string> mName1 = GIVEN.Select(c => c.ToString()).ToArray();

    /// <summary>The name heads (120): the words nearly all in front, then the family names.</summary>
    public static readonly IReadOnlyList<string> mName2 = HEADS.Split('|');

    public static string GenName() =>
        mName2[RandomHelper.RandomInt(mName2.Count, 0)] + mName1[RandomHelper.RandomInt(mName1.Count, 0)] + mName1[RandomHelper.RandomInt(mName1.Count, 0)];
}
