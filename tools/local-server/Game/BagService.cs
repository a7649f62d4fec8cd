/*
 * Registers one handler, for the sale request, under Need.InGame; RoleRequest.Serve gets the sale
 * as a function of the role. That function checks stack, item, count and price in turn and returns
 * a refusal at the first failure. Only a sale that passes reaches RoleEconomy.TakeFromStack, with
 * the count and the coins in one call.
 */
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>The bag's requests: selling a count of one stack for coins.</summary>
public sealed class BagService
{
    /// <summary>The item has no sell price.</summary>
    public const int NOT_FOR_SALE = 60;

    private readonly ServerTables tables;
    private readonly RoleEconomy economy;
    private readonly RoleRequest requests;

    public BagService(RequestTable table, ServerTables tables, RoleEconomy economy, RoleRequest requests)
    {
        this.tables = tables;
        this.economy = economy;
        this.requests = requests;
        table.Add<CSBagSellItem>(Need.InGame, Sell);
    }

    private Reply Sell(SessionState session, CSBagSellItem request) =>
        requests.Serve(session, "sale of " + request.Num + " of item " + request.ItemId + " from slot " + request.Index, role =>
        {
            // A slot entry with a count of 0 is treated as no stack.
            var stack = role.Bag.FirstOrDefault(b => b.Index == request.Index && b.Num > 0);
            if (stack == null)
                return (Change.Refused(InfoCodeType.Bag_sellItem_itemNotExist), Array.Empty<MessageBase>());
            if (stack.ItemId != request.ItemId)
                return (Change.Refused(InfoCodeType.Bag_sellItem_wrongID), Array.Empty<MessageBase>());
            // The lower bound also keeps the overflow check's division from dividing by zero.
            if (request.Num < 1 || request.Num > stack.Num)
                return (Change.Refused(InfoCodeType.Bag_sellItem_removeItemFailed), Array.Empty<MessageBase>());
            // An item missing from the table gets price 0, so it is refused as not for sale.
            long price = tables.Items.TryGetValue(stack.ItemId, out var item) ? item.SellPrice : 0;
            if (price <= 0)
                return (Change.Refused(NOT_FOR_SALE), Array.Empty<MessageBase>());
            // Prices are 64-bit products.
            if (price > long.MaxValue / request.Num)
                return (Change.Refused(RoleEconomy.NOT_CARRIED_OUT), Array.Empty<MessageBase>());
            // Cannot overflow after the check above; price 20 and count 3 give 60 coins.
            long coins = price * request.Num;
            var coinCell = new CostCell(CostRewardType.Currency, CurrencyType.coin, coins);
            return (economy.TakeFromStack(role, stack, request.Num, new[] { coinCell }, CallWayType.SellItem), Array.Empty<MessageBase>());
        });
}
